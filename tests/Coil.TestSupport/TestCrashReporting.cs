/*
 * Lets a test choose how the crash reporter answers or fails, and count what the game asked of it.
 * The answer mode, status, gate and throw switches are read at the time of a call, so they are set
 * beforehand. Counters are interlocked because answers can finish on worker threads.
 */
using System.Collections.Concurrent;
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>
/// The crash-reporting client of the tests: it keeps every recorded error (from any thread) and
/// answers its dependency check at once, on a worker thread once <see cref="Gate"/> completes, or
/// never.
/// </summary>
public sealed class TestCrashReporting : ICrashReportingClient
{
    public enum Answering { AtOnce, OnWorker, Never }

    private int reports;
    private int defaultInstanceReads;

    public Answering DependencyAnswer { get; set; } = Answering.AtOnce;
    public DependencyStatus Status { get; set; } = DependencyStatus.Ready;
    public Task Gate { get; set; } = Task.CompletedTask;
    public bool ThrowOnDefaultInstance { get; set; }
    public bool ThrowOnRecord { get; set; }
    public ConcurrentQueue<Exception> Errors { get; } = new();
    public int DefaultInstanceReads => Volatile.Read(ref defaultInstanceReads);
    public int ReportsDone => Volatile.Read(ref reports);

    public object? DefaultInstance
    {
        get
        {
            // Counted before the throw, so failed reads show up in DefaultInstanceReads too.
            Interlocked.Increment(ref defaultInstanceReads);
            if (ThrowOnDefaultInstance) throw new InvalidOperationException("no instance");
            return this;
        }
    }

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // Taken now, so changing Status while the gate is still closed does not alter this answer.
        var status = Status;
        switch (DependencyAnswer)
        {
            case Answering.AtOnce:
                onResult(status);
                // Raised only after the callback returns: once ReportsDone goes up, the callback's
                // effects are complete.
                Interlocked.Increment(ref reports);
                break;
            case Answering.OnWorker:
                _ = Gate.ContinueWith(_ =>
                {
                    onResult(status);
                    Interlocked.Increment(ref reports);
                }, TaskScheduler.Default);
                break;
        }
    }

    public void RecordError(Exception error)
    {
        // An error refused this way never enters Errors.
        if (ThrowOnRecord) throw new IOException("reporter down");
        Errors.Enqueue(error);
    }
}
