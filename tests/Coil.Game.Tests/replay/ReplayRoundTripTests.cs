using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Replay;

// Recording the fixture replays sets the match parameters the "Game" scene reads.
public class ReplayRoundTripTests
{
    [Theory]
    [InlineData(1, 3UL)]
    [InlineData(3, 7UL)]
    public void A_bot_match_records_a_replay_that_verifies_to_its_outcome(int mapSize, ulong seed)
    {
        var rig = new AutoplayFixture(mapSize, seed);
        Assert.True(rig.Host.RunUntil(() => rig.Replays.Matches.Count > 0, 40_000));
        var recorded = Assert.Single(rig.Replays.Matches);
        // The numeric seed comes back as its decimal text, so seed 3 must be recorded as match
        // code "3".
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), recorded.MatchCode);
        Assert.Equal(rig.Match.score, recorded.FinalScore);

        var result = ReplayVerifier.Verify(recorded.Replay.Span);

        Assert.Equal(VerificationKind.Verified, result.Kind);
        // The expected outcome is built from the live match's fields, so the simulation is held
        // against the play itself and not against the outcome stored in the replay.
        Assert.Equal(new ReplayOutcome(rig.Match.score, rig.Match.numLevelsCleared, rig.Match.livesLeft, MatchEnding.TimeUp,
            rig.Match.EventDigestValue), result.SimulatedOutcome);
        Assert.Equal(mapSize, result.Header!.MapSize);
        // The player id is 7 in both cases; only the first, with seed 3, can tell it from the
        // seed.
        Assert.Equal(7UL, result.Header.PlayerId);
        Assert.True(recorded.Replay.Length < 4096, $"{recorded.Replay.Length} bytes");
        // The recorder encodes into its own buffers; the bytes are the writer's for the same replay.
        Assert.Equal(ReplayWriter.Write(ReplayFixture.Decode(recorded.Replay.ToArray())), recorded.Replay.ToArray());
    }

    [Fact]
    public void A_person_like_match_with_pause_focus_loss_and_abandon_no_verifies()
    {
        var (replay, outcome) = ReplayFixture.PersonLike;
        var data = ReplayFixture.Decode(replay);
        // The script's input really is in the replay: keys, a swipe, clicks and both focus changes.
        Assert.Contains(data.Inputs, i => i.Keys != 0);
        // Each kind of input is looked for separately, because a replay lacking one of them could
        // still verify and the test would then prove less than its name says.
        Assert.Contains(data.Inputs, i => i.TouchCount > 0);
        Assert.Contains(data.Inputs, i => i.PointerEventCount > 0);
        Assert.Contains(data.Inputs, i => i.FocusChanged && !i.Focused);

        var result = ReplayVerifier.Verify(replay);

        Assert.True(result.IsVerified, result.Reason);
        Assert.Equal(outcome, result.SimulatedOutcome);
    }

    /// <summary>
    /// In a wide window the pause button sits in the side panel: the view is part of the input, or
    /// a recorded press on it would miss in the re-simulation.
    /// </summary>
    [Fact]
    public void Quick_taps_inside_one_frame_replay_in_the_order_they_were_made()
    {
        // With autoplay off, the key presses below are the only steering, and the short time limit
        // lets the match end by itself.
        var rig = new AutoplayFixture(2, 77, autoplay: false, timeLimit: 20);
        var host = rig.Host;
        // The loop stops at the first recorded match. The 30,000 frames are only a cap; if they
        // run out, Matches[0] throws below.
        for (int frame = 0; frame < 30_000 && rig.Replays.Matches.Count == 0; frame++)
        {
            // Right then Up in one frame: as a key set they would replay Up then Right.
            if (frame is 260 or 400) { host.PressKey(Key.Right); host.PressKey(Key.Up); }
            // Left twice in one frame can't be told from a single Left in a set of keys, so this
            // frame needs the stored sequence as well.
            if (frame == 330) { host.PressKey(Key.Left); host.PressKey(Key.Left); host.PressKey(Key.Up); }
            host.Step();
        }
        var replay = rig.Replays.Matches[0].Replay.ToArray();
        var data = ReplayFixture.Decode(replay);
        // A KeySequence of 0 means none was stored. Right in position 0 shows that the press order
        // survived, as a key set would put Up first.
        Assert.Contains(data.Inputs, i => i.KeySequence != 0 && ReplayKeySequence.At(i.KeySequence, 0) == Key.Right);

        var result = ReplayVerifier.Verify(replay);

        Assert.True(result.IsVerified, result.Reason);
        var m = rig.Match;
        Assert.Equal(new ReplayOutcome(m.score, m.numLevelsCleared, m.livesLeft, m.ending, m.EventDigestValue), result.SimulatedOutcome);
    }

    /// <summary>
    /// The lowest hex digit is the number of presses and the digits above it are the keys, first
    /// press lowest. 0x132 reads as two presses, 3 (Left) and then 1 (Up).
    /// </summary>
    [Theory]
    [InlineData(0x0UL, false)]                   // no presses
    [InlineData(0x31UL, true)]                   // one press: Left
    [InlineData(0x132UL, true)]                  // Left, Up
    [InlineData(0x1032UL, false)]                // a count of 2 but something beyond the two
    [InlineData(0x01UL, false)]                  // a None press
    [InlineData(0xF1UL, false)]                  // key 15: no such key
    public void A_stored_key_sequence_is_read_only_when_it_names_known_keys(ulong packed, bool valid) =>
        Assert.Equal(valid, ReplayKeySequence.IsValid(packed));

    [Fact]
    public void A_match_in_a_wide_view_verifies_and_needs_its_view_to()
    {
        var rig = new AutoplayFixture(2, 99, autoplay: false, timeLimit: 20);
        var host = rig.Host;
        // Set before the first step and left alone afterwards, which is why the replay should hold
        // a single view change.
        host.Engine.View = ViewSize.ForWindow(1920, 1080);
        Button ButtonNamed(string name) => rig.Match.canvas.GameObject.FindDeep(name)!.GetComponent<Button>()!;
        host.Step(300);
        host.Click(ButtonNamed("PauseButton"));
        host.Step(90);
        // Checked at once: a missed press would leave a match without a pause, which could still
        // verify and hide that the case was not exercised.
        Assert.True(rig.Match.GamePaused, "the press on the side panel's pause button missed");
        host.Click(ButtonNamed("ResumeGameButton"));
        Assert.True(host.RunUntil(() => rig.Replays.Matches.Count > 0, 20_000));
        var replay = rig.Replays.Matches[0].Replay.ToArray();
        var data = ReplayFixture.Decode(replay);
        Assert.Equal(host.Engine.View.Width, Assert.Single(data.Inputs, i => i.ViewChanged).ViewWidth);

        var result = ReplayVerifier.Verify(replay);
        Assert.True(result.IsVerified, result.Reason);

        // A ViewWidth of 0 takes the view change out, and the filter then drops the entries that
        // held nothing else. The result is written as a well-formed file, so it ends in a mismatch
        // and not as damaged: the recorded presses no longer hit the same buttons.
        var portrait = data.With(inputs: data.Inputs.Select(i => i with { ViewWidth = 0 }).Where(i => i.Keys != 0 || i.KeySequence != 0 || i.PointerEventCount > 0 || i.TouchCount > 0 || i.FocusChanged).ToArray());
        Assert.Equal(VerificationKind.Mismatch, ReplayVerifier.Verify(ReplayWriter.Write(portrait)).Kind);
    }

    [Fact]
    public void Replays_verify_side_by_side_on_many_threads()
    {
        var replays = new[] { ReplayFixture.ShortBotReplay, ReplayFixture.PersonLike.Replay };
        var results = new VerificationResult[16];
        // Even and odd indexes take different replays, so two different matches are simulated side
        // by side. Each task writes only its own slot of the array, so no lock is needed.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = ReplayVerifier.Verify(replays[i % 2]));
        Assert.All(results, r => Assert.True(r.IsVerified, r.Reason));
    }

    [Fact]
    public void A_failing_sink_never_disturbs_the_match()
    {
        var rig = new AutoplayFixture(1, 5, timeLimit: 5);
        rig.Replays.Fail = true;
        Assert.True(rig.Host.RunUntil(() => rig.Match.gameEnded, 20_000));
        rig.Host.RunSeconds(1);
        Assert.Equal(MatchEnding.TimeUp, rig.Match.ending);
        Assert.True(rig.Platform.Reads.Count > 0, "the end-of-match flow went on");
        Assert.Contains(rig.Crashes.CaughtErrors, e => e is IOException);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        // Each attempt records a whole match on a fresh recorder, so any growth it needs shows.
        ReplayRecorder? last = null;
        long fewest = AllocationProbe.FewestBytes(() =>
        {
            var recorder = new ReplayRecorder();
            var engine = new GameEngine();
            engine.InputTap = recorder;
            recorder.Begin(new ReplayHeader("1", 1, 60, 1, false, 0, true, ReplayRules.Digest));
            for (int i = 0; i < 100; i++) Frame(engine, i);
            last = recorder;
            return engine;
        }, engine =>
        {
            // A busy player: a turn every fifth frame and a swipe every twentieth, for a whole match.
            for (int i = 100; i < 7200; i++) Frame(engine, i);
        });
        Assert.Equal(0, fewest);
        Assert.Equal(7200, last!.FrameCount);

        static void Frame(GameEngine engine, int i)
        {
            if (i % 5 == 0) engine.Input.QueueKeyDown(Key.Left);
            if (i % 20 == 0) engine.Input.QueueTouch(new Touch(0, TouchPhase.Moved, new System.Numerics.Vector2(i, 2)));
            engine.Step(16_000 + i % 900);
        }
    }
}
