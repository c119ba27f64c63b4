/*
 * Edits a decoded replay in one respect, writes it out again with ReplayWriter and checks what
 * ReplayVerifier makes of it. Because the edited data is rewritten as a well-formed file, these
 * cases get past the damage checks and must be caught by re-simulation, as a Mismatch. Two cases
 * stand apart: a foreign rules digest is refused as Damaged, and raw bit flips, made without
 * rewriting, need only fail to verify.
 */
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Replay;

/// <summary>A replay changed after the match never verifies to anything but what was played.</summary>
// Recording the fixture replays sets the match parameters the "Game" scene reads.
public class ReplayTamperTests
{
    /// <summary>
    /// Decodes the recording again on each access, so a test that reads several parts takes it into
    /// a local once.
    /// </summary>
    private static ReplayData Person => ReplayFixture.Decode(ReplayFixture.PersonLike.Replay);

    [Fact]
    public void One_changed_turn_is_a_mismatch()
    {
        var data = Person;
        var inputs = data.Inputs.ToArray();
        // Keys is a bit set with one bit per Key, so this finds the first frame where Left alone
        // is down. With no such frame the index is -1 and the next line throws, so the test can't
        // pass without changing a turn.
        int i = Array.FindIndex(inputs, x => x.Keys == 1 << (int)Engine.Key.Left);
        inputs[i] = inputs[i] with { Keys = 1 << (int)Engine.Key.Right };
        AssertMismatch(data.With(inputs: inputs));
    }

    [Fact]
    public void One_changed_frame_time_is_a_mismatch()
    {
        var data = Person;
        var micros = data.FrameMicros.ToArray();
        // Adds 60 ms to the middle frame only; the frame count and inputs stay as they were.
        micros[micros.Length / 2] += 60_000;
        AssertMismatch(data.With(frameMicros: micros));
    }

    [Theory]
    [InlineData("score")]
    [InlineData("levels")]
    [InlineData("lives")]
    [InlineData("ending")]
    [InlineData("events")]
    public void A_changed_recorded_outcome_is_a_mismatch(string field)
    {
        var data = Person;
        var o = data.Outcome;
        // Each arm must yield a value that differs from the recorded one. Lives wrap within 0 to
        // 3, so 2 becomes 3 and 3 becomes 0; the last arm, used for "events", flips the digest's
        // lowest bit.
        var changed = field switch
        {
            "score" => o with { Score = o.Score + 10 },
            "levels" => o with { LevelsCleared = o.LevelsCleared + 1 },
            "lives" => o with { LivesLeft = (o.LivesLeft + 1) % 4 },
            "ending" => o with { Ending = o.Ending == MatchEnding.TimeUp ? MatchEnding.Abandoned : MatchEnding.TimeUp },
            _ => o with { EventDigest = o.EventDigest ^ 1 },
        };
        var result = AssertMismatch(data.With(outcome: changed));
        // The simulated outcome comes from the inputs and not from the recorded claim, so it still
        // equals the true one.
        Assert.Equal(o, result.SimulatedOutcome);
    }

    [Fact]
    public void Dropping_the_last_frames_is_a_mismatch()
    {
        var data = Person;
        int kept = data.FrameCount - 30;
        // Inputs are cut at the same bound as the frame times, so none refers to a frame that is
        // gone, while the recorded outcome still describes the full match.
        AssertMismatch(data.With(frameMicros: data.FrameMicros[..kept], inputs: data.Inputs.Where(i => i.Frame < kept).ToArray()));
    }

    [Fact]
    public void Another_match_code_is_a_mismatch() =>
        AssertMismatch(Person.With(header: Person.Header with { MatchCode = "424243" }));

    [Fact]
    public void A_replay_of_other_rules_is_refused()
    {
        var result = ReplayVerifier.Verify(ReplayWriter.Write(Person.With(header: Person.Header with { RulesDigest = 12345 })));
        Assert.Equal(VerificationKind.Damaged, result.Kind);
        Assert.Contains("other rules", result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_flipped_byte_is_caught()
    {
        var original = ReplayFixture.ShortBotReplay;
        for (int i = 0; i < original.Length; i++)
        {
            // A fresh copy each pass keeps the damage to a single bit and leaves the shared
            // fixture bytes alone.
            var bytes = original.ToArray();
            // The flipped bit moves with the position: bit 0 in byte 0, bit 1 in byte 9.
            bytes[i] ^= (byte)(1 << (i % 8));
            var result = ReplayVerifier.Verify(bytes);
            Assert.NotEqual(VerificationKind.Verified, result.Kind);
        }
    }

    /// <summary>
    /// Uses Assert.True rather than Assert.Equal so that a failure shows the verifier's reason, and
    /// hands the result back for further checks.
    /// </summary>
    private static VerificationResult AssertMismatch(ReplayData tampered)
    {
        var result = ReplayVerifier.Verify(ReplayWriter.Write(tampered));
        Assert.True(result.Kind == VerificationKind.Mismatch, $"{result.Kind}: {result.Reason}");
        return result;
    }
}
