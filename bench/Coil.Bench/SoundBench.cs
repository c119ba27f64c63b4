using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// What the sounds cost: filling the next quarter second of the menus' music for the device's stream
/// when it is mixed as it plays (the main thread does this four times a second while music plays)
/// against copying it from held samples, and a whole bank made with samples against lengths only
/// (what a run without an audio device makes).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SoundBench
{
    private readonly short[] piece = new short[Synth.SampleRate / 4];
    private IClipReader mixed = null!, held = null!;

    [GlobalSetup]
    public void Setup()
    {
        mixed = Synth.Stream(MenuAudio.Music()).OpenReader();
        held = Synth.Render(MenuAudio.Music()).OpenReader();
    }

    [Benchmark(Description = "A quarter second of menu music, mixed as it plays")]
    public int MixedPiece() => Next(mixed);

    [Benchmark(Baseline = true, Description = "A quarter second of menu music, copied from held samples")]
    public int HeldPiece() => Next(held);

    [Benchmark(Description = "Every clip of a bank, synthesised on one thread")]
    public int BankWithSamples() => Make(new SoundBank(withSamples: true));

    [Benchmark(Description = "Every clip of a bank, lengths only")]
    public int BankOfLengths() => Make(new SoundBank(withSamples: false));

    private int Next(IClipReader reader)
    {
        int n = reader.Read(piece);
        if (n < piece.Length) { reader.Rewind(); n += reader.Read(piece.AsSpan(n)); }
        return n;
    }

    private static int Make(SoundBank bank)
    {
        int total = 0;
        foreach (var sound in Enum.GetValues<GameSound>()) total += bank[sound].SampleCount;
        return total;
    }
}
