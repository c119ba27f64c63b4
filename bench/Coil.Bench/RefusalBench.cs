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
    private byte[] shortZeros = [];

    [GlobalSetup]
    public void Record()
    {
        honest = ReplayBench.RecordBotMatch(1, 20261223);
        var replay = ReplayReader.TryRead(honest, out var data, out string reason) ? data : throw new InvalidOperationException(reason);
        hopeless = ReplayWriter.Write(new ReplayData(replay.Header, new int[ReplayFormat.MaxFrames], [], [], [], replay.Outcome));
        // The honest frames, then zero-length ones beyond the opening a glance reads.
        lateZeros = ReplayWriter.Write(replay.With(frameMicros: [.. replay.FrameMicros, .. new int[200_000]]));
        // As many zero-length frames as a body may hold however far it packs: what the glance still has to look at.
        shortZeros = ReplayWriter.Write(replay.With(frameMicros: new int[200_000]));
        Console.WriteLine($"// hopeless replay: {hopeless.Length} bytes, {ReplayFormat.MaxFrames} frames; honest: {honest.Length} bytes");
    }

    [Benchmark(Description = "Refuse a million zero-length frames from the prefix (packed beyond a real match)")]
    public bool RefuseByPacking() => ReplayGlance.Overpacked(hopeless) != null;

    [Benchmark(Description = "Refuse 200 000 zero-length frames from a glance (budget of a minute)")]
    public bool RefuseByBudget() =>
        ReplayGlance.TryRead(shortZeros, out var glance, out _) && glance.FrameCount > ReplayPace.FrameBudget(TimeSpan.FromMinutes(1));

    [Benchmark(Description = "Refuse 200 000 zero-length frames from a glance (pace)")]
    public bool RefuseByPace() => ReplayGlance.TryRead(shortZeros, out var glance, out _) && glance.FirstTooFastFrame >= 0;

    private readonly byte[] opening = new byte[ReplayGlance.OpeningBytes];

    [Benchmark(Description = "Before: the million zero-length frames' opening decompressed, as the glance did first")]
    public int DecompressHopelessOpening()
    {
        using var decoder = new System.IO.Compression.BrotliDecoder();
        decoder.Decompress(hopeless.AsSpan(ReplayFormat.PrefixLength), opening, out _, out int written);
        return written;
    }

    [Benchmark(Description = "Glance at an honest 120 s replay")]
    public int GlanceHonest() => ReplayGlance.TryRead(honest, out var glance, out _) ? glance.FrameCount : -1;

    [Benchmark(Description = "Refuse zero-length frames after an honest opening (full read, pace)")]
    public int RefuseAfterFullRead() => ReplayReader.TryRead(lateZeros, out var data, out _) ? ReplayPace.FirstTooFast(data.FrameMicros) : -2;

    [Benchmark(Description = "Before: read and play the million zero-length frames")]
    public VerificationKind PlayHopeless() => ReplayVerifier.Verify(hopeless).Kind;
}
