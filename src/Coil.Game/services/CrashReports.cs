namespace Coil.Game;

/// <summary>
/// The plain exception forwarder every guarded class uses: drops the error until the client is
/// available, and never lets a failure of the hand-over reach the guarded operation.
/// </summary>
public static class CrashReports
{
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

public sealed class PlatformFailureException : Exception
{
    public PlatformFailureException() { }
    public PlatformFailureException(string message) : base(message) { }
    public PlatformFailureException(string message, Exception inner) : base(message, inner) { }
}
