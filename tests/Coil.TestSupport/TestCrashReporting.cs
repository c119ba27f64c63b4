using System.Collections.Concurrent;
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>
/// The crash-reporting client of the tests: it keeps every recorded error (from any thread) and
/// answers its dependency check at once, on a worker thread once <see cref="Gate"/> completes, or
/// never. It also hears every error a guard catches, crash reporting on or off
/// (<see cref="CaughtErrors"/>); a test that ends with caught errors it never looked at (through
/// <see cref="Errors"/> or <see cref="CaughtErrors"/>) fails (<see cref="CaughtErrorCheck"/>).
/// </summary>
public sealed class TestCrashReporting : ICrashReportingClient, ICaughtErrorObserver
{
    public enum Answering { AtOnce, OnWorker, Never }

    private readonly ConcurrentQueue<Exception> errors = new();
    private readonly ConcurrentQueue<Exception> caught = new();
    private int reports;
    private int defaultInstanceReads;
    private readonly HashSet<Exception> seen = new(ReferenceEqualityComparer.Instance);

    public TestCrashReporting() => CaughtErrorCheck.Watch(this);

    public Answering DependencyAnswer { get; set; } = Answering.AtOnce;
    public DependencyStatus Status { get; set; } = DependencyStatus.Ready;
    public Task Gate { get; set; } = Task.CompletedTask;
    public bool ThrowOnDefaultInstance { get; set; }
    public bool ThrowOnRecord { get; set; }
    /// <summary>What reached the client (only while crash reporting is on); looking at it counts as seeing every caught error.</summary>
    public ConcurrentQueue<Exception> Errors
    {
        get
        {
            See();
            return errors;
        }
    }

    /// <summary>Every error a guard caught, crash reporting on or off; looking at it counts as seeing them.</summary>
    public ConcurrentQueue<Exception> CaughtErrors
    {
        get
        {
            See();
            return caught;
        }
    }

    /// <summary>Caught errors the test never looked at.</summary>
    public IReadOnlyList<Exception> Unseen
    {
        get { lock (seen) return caught.Where(e => !seen.Contains(e)).ToArray(); }
    }

    private void See()
    {
        lock (seen) seen.UnionWith(caught);
    }

    void ICaughtErrorObserver.Caught(Exception error) => caught.Enqueue(error);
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
        if (ThrowOnRecord) throw new IOException("reporter down");
        errors.Enqueue(error);
    }
}
