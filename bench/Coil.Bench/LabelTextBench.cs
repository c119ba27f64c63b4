using BenchmarkDotNet.Attributes;
using Coil.Desktop;
using Coil.Engine;

namespace Coil.Bench;

/// <summary>
/// Preparing a label's UTF-8 text for drawing: an unchanged label must cost a lookup and allocate
/// nothing; a changed one is re-encoded and laid out (for comparison).
/// </summary>
[MemoryDiagnoser]
public class LabelTextBench
{
    private sealed class FixedAdvance : ITextMeasure
    {
        public float Width(ReadOnlySpan<byte> utf8, float fontPixels) => utf8.Length * fontPixels * 0.55f;
    }

    private readonly FixedAdvance measure = new();
    private LabelTextCache cache = null!;
    private Label steady = null!;
    private Label wrapped = null!;
    private Label changing = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        cache = new LabelTextCache();
        steady = new Label { Text = "Score 12 340" };
        wrapped = new Label { Text = "You need to play at least 10 games to unlock this snake", Wrap = true };
        changing = new Label { Text = "0" };
        cache.Prepare(steady, 48, 900, measure);
        cache.Prepare(wrapped, 48, 600, measure);
    }

    [Benchmark(Baseline = true)]
    public int UnchangedLabel() => cache.Prepare(steady, 48, 900, measure).LineLayout.Count;

    [Benchmark]
    public int UnchangedWrappedLabel() => cache.Prepare(wrapped, 48, 600, measure).LineLayout.Count;

    [Benchmark]
    public int ChangedLabel()
    {
        changing.Text = (flip ^= 1) == 0 ? "Score 12 340" : "Score 12 350";
        return cache.Prepare(changing, 48, 900, measure).LineLayout.Count;
    }
}
