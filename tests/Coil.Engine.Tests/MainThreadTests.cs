/*
 * Checks the queue that carries work from other threads to the main thread. Post may be called
 * from any thread and only stores the action; Step later runs the stored actions on the thread
 * that calls it, after the updates and scheduled calls of that frame.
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
        // The barrier releases the eight threads together, so that their posts really compete for
        // the queue.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            // The plain List needs no lock, because the posted actions run on the stepping thread,
            // after the workers have been joined.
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
        main.Post(() => { order.Add("first"); main.Post(() => order.Add("later")); });
        main.Post(() => throw new InvalidOperationException("posted boom"));
        main.Post(() => order.Add("second"));
        w.Step();
        // "later" was posted during the drain and must wait; otherwise work that reposts itself
        // could keep a frame from ending.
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
        // Drops what was recorded before the step, so the list shows the order within this frame
        // alone.
        p.Events.Clear();
        w.Step();
        Assert.Equal(["start", "update", "A", "posted"], p.Events);
    }
}
