using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Engine;

namespace Coil.Bench;

/// <summary>
/// One frame of the engine loop in steady play: 1,000 active behaviours, 10,000 calls pending far in
/// the future, a few repeating calls and routines due every frame, with a pointer over a small canvas.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineFrameBench
{
    private HeadlessHost host = null!;
    private readonly Vector2 tapAt = new(540, 0.1f * 1920);
    private Action posted = null!;
    private int postedRuns;
    private int clicks;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.Scenes.Register("Bench", BuildScene);
        host.LoadScene("Bench");
        posted = () => postedRuns++;
        host.Scene!.Find("button0")!.GetComponent<Button>()!.Clicked += () => clicks++;
        host.Engine.Input.QueuePointerMove(new Vector2(540, 960));
        // Let start-up work and list growth settle before measuring.
        for (int i = 0; i < 600; i++) EngineFrameWithTapAndPost();
        if (clicks != 600 || postedRuns != 600) throw new InvalidOperationException("The frame loop did not run the taps and posted work.");
    }

    private static void BuildScene(Scene scene)
    {
        for (int i = 0; i < 1_000; i++)
        {
            var b = scene.CreateObject("b" + i).AddComponent<Ticker>();
            if (i < 10) b.Schedule(b.Far, 1_000_000 + i);
        }
        var holder = scene.CreateObject("holder").AddComponent<Ticker>();
        for (int i = 0; i < 10_000; i++) holder.Schedule(holder.Far, 1e9 + i * 0.5);
        for (int i = 0; i < 4; i++) holder.ScheduleRepeating(holder.EveryFrame, 0, HeadlessHost.DefaultFrameMicros / (double)Clock.MicrosPerSecond);
        for (int i = 0; i < 8; i++)
        {
            holder.StartRoutine(holder.EveryFrameRoutine());
            holder.StartRoutine(holder.SleepyRoutine());
        }

        var canvas = scene.CreateObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < 8; i++)
        {
            var go = canvas.GameObject.AddChild("button" + i);
            go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.1f + i * 0.1f), Vector2.Zero, new Vector2(400, 120));
            go.AddComponent<Button>();
        }
    }

    [Benchmark(Baseline = true)]
    public void EngineFrame() => host.Step();

    [Benchmark]
    public void EngineFrameWithTapAndPost()
    {
        // A tap on a button and one piece of posted work every frame keep those paths in the loop.
        host.Engine.Input.QueueClick(tapAt);
        host.Engine.MainThread.Post(posted);
        host.Step();
    }

    private sealed class Ticker : Behaviour
    {
        public long Ticks;
        public long Runs;

        protected override void OnUpdate() => Ticks++;

        public void Far() => Runs++;

        public void EveryFrame() => Runs++;

        public IEnumerator<Wait> EveryFrameRoutine()
        {
            while (true) { Runs++; yield return Wait.NextFrame; }
        }

        public IEnumerator<Wait> SleepyRoutine()
        {
            while (true) yield return Wait.Seconds(1e9);
        }
    }
}
