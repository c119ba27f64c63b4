using System.Collections.Concurrent;

namespace Coil.Engine;

/// <summary>Work posted from worker threads, drained on the main thread once per frame.</summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    public int PendingCount => queue.Count;

    internal void Drain(EngineLog log)
    {
        // Work posted while draining waits for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.LogError($"Posted work threw: {e}"); }
        }
    }
}
