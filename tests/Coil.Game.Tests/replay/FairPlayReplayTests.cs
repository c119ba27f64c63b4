using Xunit;
using Coil.Game;

namespace Coil.Game.Tests.Replay;

/// <summary>
/// What the replay library gives a server to judge fair play with: the bot's mark, a first look
/// at a file that decompresses only its opening, the pace of its frames and the play's turns.
/// </summary>
public sealed class FairPlayReplayTests
{
    private static byte[] Bot => ReplayFixture.ShortBotReplay;

    [Fact]
    public void The_bots_match_is_marked_and_a_players_is_not()
    {
        Assert.True(ReplayFixture.Decode(Bot).Header.SteeredByBot);
        Assert.False(ReplayFixture.Decode(ReplayFixture.PersonLike.Replay).Header.SteeredByBot);
        // The mark survives the writer and the reader, and is the only difference it makes.
        var stripped = ReplayFixture.Decode(ReplayWriter.Write(ReplayFixture.Decode(Bot).With(header: ReplayFixture.Decode(Bot).Header with { SteeredByBot = false })));
        Assert.Equal(ReplayFixture.Decode(Bot).Header with { SteeredByBot = false }, stripped.Header);
        Assert.True(ReplayVerifier.Verify(ReplayWriter.Write(stripped)).IsVerified);
    }

    public static TheoryData<string, Func<byte[]>, int> Glances => new()
    {
        { "the bot's match", () => Bot, -1 },
        { "a person's match", () => ReplayFixture.PersonLike.Replay, -1 },
        { "200 000 frames of no length", () => ReplayWriter.Write(ReplayFixture.Decode(Bot).With(frameMicros: new int[200_000])), ReplayPace.SlackFrames },
        { "frames of half a millisecond", () => Paced(Bot, 500), 2 * ReplayPace.SlackFrames },
    };

    [Theory]
    [MemberData(nameof(Glances))]
    public void A_glance_reads_the_header_and_frame_count_and_finds_frames_faster_than_a_window_draws(string what, Func<byte[]> file, int firstTooFast)
    {
        var bytes = file();
        Assert.True(ReplayGlance.TryRead(bytes, out var glance, out string reason), what + ": " + reason);
        var replay = ReplayFixture.Decode(bytes);
        Assert.Equal(replay.Header, glance.Header);
        Assert.Equal(replay.FrameCount, glance.FrameCount);
        Assert.Equal(firstTooFast, glance.FirstTooFastFrame);
        Assert.Equal(firstTooFast, ReplayPace.FirstTooFast(replay.FrameMicros));
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "shorter than the prefix", f => f[..10], "shorter than the prefix" },
        { "another format version", f => Changed(f, 4, 2), "format version 2" },
        { "a scrambled body", Scrambled, "damaged" },
        { "the body cut short", f => f[..(f.Length / 2)], "not the stated length" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_glance_at_a_damaged_file_gives_its_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        Assert.False(ReplayGlance.TryRead(damage(Bot), out _, out string why), what);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    /// <summary>Packing is told from the prefix and the file's length: a long run of one frame time is refused, a long real match is not.</summary>
    [Fact]
    public void A_body_packed_beyond_any_real_match_is_refused_from_its_prefix()
    {
        var bot = ReplayFixture.Decode(Bot);
        byte[] million = ReplayWriter.Write(bot.With(frameMicros: new int[1_000_000]));
        Assert.False(ReplayGlance.TryRead(million, out _, out string why));
        Assert.Equal(why, ReplayGlance.Overpacked(million));
        Assert.Matches("^the replay's body of [0-9]+ bytes is packed into [0-9]+, more than 1024 to 1: no real match's frames repeat so evenly$", why);

        // An hour of a perfectly steady window paused (a body within the free length), and two
        // hours of a window whose frames vary now and then (packed some twenty to one), are looked at.
        var steadyHour = bot.With(frameMicros: Enumerable.Repeat(16_667, 216_000).ToArray());
        var random = new Random(26);
        var twoHours = bot.With(frameMicros: Enumerable.Range(0, 432_000).Select(i => random.Next(20) == 0 ? 15_000 + 1000 * random.Next(5) : i % 3 == 0 ? 16_000 : 17_000).ToArray());
        foreach (var real in new[] { steadyHour, twoHours })
        {
            byte[] file = ReplayWriter.Write(real);
            Assert.Null(ReplayGlance.Overpacked(file));
            Assert.True(ReplayGlance.TryRead(file, out var glance, out string reason), reason);
            Assert.Equal(real.FrameCount, glance.FrameCount);
        }
    }

    [Fact]
    public void A_frame_budget_stops_a_verification_before_its_frames_are_played()
    {
        var replay = ReplayFixture.Decode(Bot);
        var refused = ReplayVerifier.Verify(replay, replay.FrameCount - 1);
        Assert.Equal(VerificationKind.Mismatch, refused.Kind);
        Assert.Contains("beyond the budget", refused.Reason, StringComparison.Ordinal);
        Assert.True(ReplayVerifier.Verify(replay, replay.FrameCount).IsVerified);
        Assert.Equal(ReplayFormat.MaxFrames, ReplayPace.FrameBudget(TimeSpan.FromDays(1)));
        Assert.Equal(ReplayPace.SlackFrames + 60_000, ReplayPace.FrameBudget(TimeSpan.FromMinutes(1)));
    }

    [Fact]
    public void The_servers_own_bot_play_is_the_play_of_the_bots_recorded_match()
    {
        var replay = ReplayFixture.Decode(Bot);
        var recorded = ReplayVerifier.Verify(replay).Play!;
        var h = replay.Header;
        var own = BotPlay.Of(h.MatchCode, h.TimeLimit, h.MapSize, h.CashGame)!;
        Assert.NotEmpty(recorded.Turns);
        Assert.Equal(recorded.Turns, own.Turns);
        Assert.Equal(recorded.Outcome, own.Outcome);
    }

    private static byte[] Paced(byte[] file, int micros)
    {
        var replay = ReplayFixture.Decode(file);
        return ReplayWriter.Write(replay.With(frameMicros: Enumerable.Repeat(micros, replay.FrameCount).ToArray()));
    }

    private static byte[] Changed(byte[] file, int at, byte value)
    {
        var copy = file.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] Scrambled(byte[] file)
    {
        var copy = file.ToArray();
        for (int i = ReplayFormat.PrefixLength; i < copy.Length; i++) copy[i] ^= 0x5A;
        return copy;
    }
}

/// <summary>The recorder's reports of a match's progress: what an online platform passes on to the server.</summary>
public sealed class ReplayProgressTests
{
    private sealed class Heard : IMatchProgress
    {
        public List<(int Frame, long Micros)> Reports { get; } = new();
        public void MatchProgressed(int frame, long matchMicros) => Reports.Add((frame, matchMicros));
    }

    [Fact]
    public void The_recorder_reports_the_next_frame_and_the_time_before_it_every_two_seconds_of_frames()
    {
        var heard = new Heard();
        var recorder = new ReplayRecorder { Progress = heard };
        var input = new Coil.Engine.InputState();
        recorder.Begin(new ReplayHeader("P1", 1, 60, 1, false, 0, true, ReplayRules.Digest));
        // A second of 60 frames, then a stall the window counts as a tenth of a second, then 16.667 ms frames again.
        int[] frames = [.. Enumerable.Repeat(16_667, 60), 100_000, .. Enumerable.Repeat(16_667, 120)];
        foreach (int micros in frames) recorder.FramePublished(micros, input, Coil.Engine.ViewSize.Portrait);

        long at = 0;
        var starts = frames.Select(m => { long s = at; at += m; return s; }).ToArray();
        int second = Array.FindIndex(starts, s => s >= IMatchProgress.IntervalMicros);
        Assert.Equal(new[] { (0, 0L), (second, starts[second]) }, heard.Reports);
        Assert.NotNull(recorder.Finish(default));
    }
}
