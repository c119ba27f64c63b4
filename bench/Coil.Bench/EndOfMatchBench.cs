using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// One frame of the end-of-match summary while the score counts up and the fill bar grows: the only
/// allocation should be the counter's new text.
/// </summary>
[MemoryDiagnoser]
public class EndOfMatchBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(BenchServices.SilentEngine());
        host.Engine.Scenes.Register("Summary", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var match = scene.CreateObject("MatchController").AddComponent<MatchController>();
            match.Services = BenchServices.Quiet(static (min, _) => min);
            EndOfMatchContent.Build(match, canvas, scene);
        });
        host.LoadScene("Summary");
        var m = host.Scene!.FindComponent<MatchController>()!;
        m.ResetSummaryPanel();
        m.score = 1_000_000_000;
        // A count long enough to outlast every iteration.
        m.SummaryScoreValue.GameObject.GetComponent<NumberCounter>()!.Duration = 1_000_000;
        m.ShowSummaryPanel();
        host.RunSeconds(3);
    }

    [Benchmark]
    public void CountingSummaryFrame() => host.Step();
}
