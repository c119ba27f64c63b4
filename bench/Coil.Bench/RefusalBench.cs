using BenchmarkDotNet.Attributes;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// What a hopeless replay costs the verifier before anything is played: the 89-byte file of a
/// million zero-length frames, looked at (its opening only, as the server's first check does) and
/// found to hold more frames than its time allows; an honest replay's opening looked at the same
/// way; and, for the ratio, that hopeless file read in full and played until its frame budget.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class RefusalBench
{
    private byte[] honest = [];
    private byte[] hopeless = [];
    private byte[] lateZeros = [];

    [GlobalSetup]
    public void Record()
    {
        honest = ReplayBench.RecordBotMatch(1, 20261223);
        var replay = ReplayReader.TryRead(honest, out var data, out string reason) ? data : throw new InvalidOperationException(reason);
        hopeless = ReplayWriter.Write(new ReplayData(replay.Header, new int[ReplayFormat.MaxFrames], [], [], [], replay.Outcome));
        // The honest frames, then zero-length ones beyond the opening a glance reads.
        lateZeros = ReplayWriter.Write(replay.With(frameMicros: [.. replay.FrameMicros, .. new int[200_000]]));
        Console.WriteLine($"// hopeless replay: {hopeless.Length} bytes, {ReplayFormat.MaxFrames} frames; honest: {honest.Length} bytes");
    }

    [Benchmark(Description = "Refuse a million zero-length frames from a glance (budget of a minute)")]
    public bool RefuseByBudget() =>
        ReplayGlance.TryRead(hopeless, out var glance, out _) && glance.FrameCount > ReplayPace.FrameBudget(TimeSpan.FromMinutes(1));

    [Benchmark(Description = "Refuse a million zero-length frames from a glance (pace)")]
    public bool RefuseByPace() => ReplayGlance.TryRead(hopeless, out var glance, out _) && glance.FirstTooFastFrame >= 0;

    [Benchmark(Description = "Glance at an honest 120 s replay")]
    public int GlanceHonest() => ReplayGlance.TryRead(honest, out var glance, out _) ? glance.FrameCount : -1;

    [Benchmark(Description = "Refuse zero-length frames after an honest opening (full read, pace)")]
    public int RefuseAfterFullRead() => ReplayReader.TryRead(lateZeros, out var data, out _) ? ReplayPace.FirstTooFast(data.FrameMicros) : -2;

    [Benchmark(Description = "Before: read and play the million zero-length frames")]
    public VerificationKind PlayHopeless() => ReplayVerifier.Verify(hopeless).Kind;
}
