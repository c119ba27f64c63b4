/*
 * Passes crash reporting on to two clients and merges their availability into one answer.
 * CheckDependencies has to finish before errors are recorded, since RecordError forwards only to a
 * side whose ready flag that check has set. Disposing this client disposes both sides.
 */
using Coil.Game;

namespace Coil.Services.CrashReporting;

/// <summary>
/// Records every error in the local folder and also sends it on to a remote service. Available
/// when either side is; a failure of one side never stops the other.
/// </summary>
public sealed class CombinedCrashReportingClient : ICrashReportingClient, IDisposable
{
    private readonly ICrashReportingClient local;
    private readonly ICrashReportingClient remote;
    /// <summary>
    /// Written on a pool thread and read by whichever thread records an error, hence volatile.
    /// </summary>
    private volatile bool localReady, remoteReady;

    public CombinedCrashReportingClient(ICrashReportingClient local, ICrashReportingClient remote)
    {
        this.local = local ?? throw new ArgumentNullException(nameof(local));
        this.remote = remote ?? throw new ArgumentNullException(nameof(remote));
    }

    public ICrashReportingClient Local => local;
    public ICrashReportingClient Remote => remote;

    public object? DefaultInstance => remote.DefaultInstance ?? local.DefaultInstance;

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // Each source keeps its side's first answer, as TrySetResult ignores a repeated one. The
        // caller hears back only after both sides have answered.
        var first = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        local.CheckDependencies(s => first.TrySetResult(s));
        remote.CheckDependencies(s => second.TrySetResult(s));
        _ = Task.WhenAll(first.Task, second.Task).ContinueWith(t =>
        {
            var (l, r) = (first.Task.Result, second.Task.Result);
            // Both flags are set before the callback runs, so it can already record errors.
            localReady = l.Available;
            remoteReady = r.Available;
            // The remote's status wins when both are available. With neither, the two names are
            // joined by a plus, the remote's first.
            var status = r.Available ? r : l.Available ? l : DependencyStatus.Unavailable(r.Name + "+" + l.Name);
            try { onResult(status); }
            catch { }
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    public void RecordError(Exception error)
    {
        if (localReady)
        {
            try { local.RecordError(error); }
            catch { }
        }
        if (remoteReady)
        {
            try { remote.RecordError(error); }
            catch { }
        }
    }

    public void Dispose()
    {
        (remote as IDisposable)?.Dispose();
        (local as IDisposable)?.Dispose();
    }
}
