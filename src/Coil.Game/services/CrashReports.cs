namespace Coil.Game;

/// <summary>
/// The plain exception forwarder every guarded class uses: the run's observer hears of every
/// caught error at once; the crash-reporting client gets it once it is available. A failure of
/// the hand-over never reaches the guarded operation.
/// </summary>
public static class CrashReports
{
    public static void Forward(GameServices? services, Exception? error)
    {
        if (services == null || error == null) return;
        try
        {
            services.ErrorCaught?.Invoke(error);
        }
        catch
        {
            // An observer that fails must not break the operation that caught the first error.
        }
        Forward(services.CrashReporting, error);
    }

    /// <summary>To the client alone, once crash reporting is available.</summary>
    public static void Forward(ICrashReportingClient? client, Exception? error)
    {
        if (!Constants.CrashReportingAvailable || client == null || error == null) return;
        try
        {
            client.RecordError(error);
        }
        catch
        {
            // A failing reporter must never break the operation that caught the first error.
        }
    }

    /// <summary>An error built from a platform failure callback's reason, never thrown.</summary>
    public static Exception FromFailure(string prefix, string? reason) => new PlatformFailureException(prefix + (reason ?? string.Empty));
}

/// <summary>Hears of every error a guard catches, whether crash reporting is on or not (a log, a test's check).</summary>
public interface ICaughtErrorObserver
{
    void Caught(Exception error);
}

public sealed class PlatformFailureException : Exception
{
    public PlatformFailureException() { }
    public PlatformFailureException(string message) : base(message) { }
    public PlatformFailureException(string message, Exception inner) : base(message, inner) { }
}
