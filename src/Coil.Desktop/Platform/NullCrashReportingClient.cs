/*
 * Answers each dependency check with an unavailable status and holds no state between calls.
 */
using Coil.Game;

namespace Coil.Desktop;

/// <summary>Crash reporting that is never available; reports are dropped.</summary>
public sealed class NullCrashReportingClient : ICrashReportingClient
{
    public object? DefaultInstance => null;

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // The callback runs on a pool thread, possibly after this method returns.
        ThreadPool.QueueUserWorkItem(_ => onResult(DependencyStatus.Unavailable("Unavailable")));
    }

    public void RecordError(Exception error) { }
}
