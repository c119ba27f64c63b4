using System.Collections.Concurrent;

namespace Coil.Services.Platform;

/// <summary>One background thread that runs the platform's database work in the order it was queued.</summary>
internal sealed class PlatformWorker : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private int disposed;

    public PlatformWorker()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Local platform store" };
        thread.Start();
    }

    public void Enqueue(Action job)
    {
        try
        {
            queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            // Shut down: the work is dropped, as the program is ending.
        }
    }

    /// <summary>Blocks until everything queued before this call has run.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        if (Volatile.Read(ref disposed) != 0) return true;
        using var done = new ManualResetEventSlim();
        Enqueue(done.Set);
        return done.Wait(timeout);
    }

    private void Run()
    {
        foreach (var job in queue.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception) { /* Each job reports its own failures; the worker never dies. */ }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}
