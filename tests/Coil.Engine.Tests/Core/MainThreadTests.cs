/*
 * Tests the queue that carries work from other threads onto the main thread, and the place of that
 * work in the order of a frame. Post only stores the action; a later Step drains the queue on the
 * thread that calls it. The second class plays one full frame with every kind of work in it and
 * reads the order from a probe's event list.
 */
namespace Coil.Engine.Tests;

public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_worker_threads_runs_on_the_main_thread_in_the_frame()
    {
        var w = new TestWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        const int threads = 8, perThread = 250;
        // The barrier holds the eight threads until the last one arrives, so their 2000 posts
        // compete for the queue.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            // ranOn is a plain list without a lock. That works because the actions run one after
            // another inside Step, not on the workers.
            for (int i = 0; i < perThread; i++) w.Engine.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Empty(ranOn);
        Assert.Equal(threads * perThread, w.Engine.MainThread.PendingCount);
        w.Step();
        Assert.Equal(threads * perThread, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(0, w.Engine.MainThread.PendingCount);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_and_throwing_work_does_not_stop_the_rest()
    {
        var w = new TestWorld();
        var order = new List<string>();
        var main = w.Engine.MainThread;
        // The inner post happens while the queue is draining, so it waits for the second Step;
        // otherwise work that reposts itself could hold up a frame forever.
        main.Post(() => { order.Add("first"); main.Post(() => order.Add("later")); });
        main.Post(() => throw new InvalidOperationException("posted boom"));
        main.Post(() => order.Add("second"));
        w.Step();
        Assert.Equal(["first", "second"], order);
        Assert.Contains(w.LogLines, l => l.Contains("posted boom", StringComparison.Ordinal));
        w.Step();
        Assert.Equal(["first", "second", "later"], order);
    }

    [Fact]
    public void Posted_work_runs_after_updates_and_calls_of_the_frame()
    {
        var w = new TestWorld();
        var p = w.Add<Probe>();
        p.Schedule(p.A, 0);
        w.Engine.MainThread.Post(() => p.Events.Add("posted"));
        // Drops "created" and "enabled", which were raised on adding the probe; "start" is still
        // to come in the first frame.
        p.Events.Clear();
        w.Step();
        Assert.Equal(["start", "update", "A", "posted"], p.Events);
    }
}

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_clicks_updates_calls_routines_posted_work_then_destroys()
    {
        var w = new TestWorld();
        var canvas = w.Add<Canvas>("canvas");
        var go = canvas.GameObject.AddChild("button");
        go.AddComponent<UiRect>().Place(new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(200, 100));
        var button = go.AddComponent<Button>();
        var p = w.Add<Probe>();
        // Uses up the probe's start and first update, so the next Step is update 2, the one that
        // destroys the doomed object.
        w.Step();
        p.Events.Clear();
        var doomed = w.Scene.CreateObject("doomed");
        button.Clicked += () => p.Events.Add("click");
        p.WhenUpdate = x => { if (x.Updates == 2) x.Scene.Destroy(doomed); };
        p.WhenA = x => x.Events.Add("destroyed yet: " + !x.Scene.Roots.Contains(doomed));
        p.Schedule(p.A, 0.001);
        // "routine" is expected after a single Step, so StartRoutine must already have run the
        // body up to its first yield; the Step then resumes it.
        IEnumerator<Wait> Routine() { yield return Wait.NextFrame; p.Events.Add("routine"); }
        p.StartRoutine(Routine());
        w.Engine.MainThread.Post(() => p.Events.Add("posted, destroyed yet: " + !w.Scene.Roots.Contains(doomed)));
        w.Host.Click(button);
        w.Step();
        // The object is destroyed during "update", yet the call and the posted work still find it
        // among the roots. It leaves only after both have run.
        Assert.Equal(["click", "update", "A", "destroyed yet: False", "routine", "posted, destroyed yet: False"], p.Events);
        Assert.DoesNotContain(doomed, w.Scene.Roots);
    }
}
