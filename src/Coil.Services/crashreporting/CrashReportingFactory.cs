using Coil.Game;

namespace Coil.Services.CrashReporting;

/// <summary>Chooses the crash-reporting client from the settings and the environment.</summary>
public static class CrashReportingFactory
{
    public const string DsnEnvironmentVariable = "COIL_SENTRY_DSN";

    /// <summary>The configured DSN: the setting when given, else the environment variable, else none.</summary>
    public static string? ResolveDsn(string? dsnSetting, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? dsn = string.IsNullOrWhiteSpace(dsnSetting) ? environment(DsnEnvironmentVariable) : dsnSetting;
        return string.IsNullOrWhiteSpace(dsn) ? null : dsn.Trim();
    }

    /// <summary>
    /// The local report folder alone, or, with a DSN, the folder and Sentry together.
    /// <paramref name="log"/> receives one line about the choice; it never contains the DSN.
    /// </summary>
    public static ICrashReportingClient Create(string dataDir, string? dsnSetting, Func<ulong>? playerId,
        Action<string>? log = null, Func<string, string?>? environment = null)
    {
        var local = new LocalCrashReportingClient(dataDir, playerId);
        string? dsn = ResolveDsn(dsnSetting, environment);
        if (dsn == null)
        {
            log?.Invoke("Crash reports are kept in " + local.Folder);
            return local;
        }
        var sentry = new SentryCrashReportingClient(dsn, playerId);
        log?.Invoke(sentry.DefaultInstance != null
            ? "Crash reports are kept in " + local.Folder + " and sent to Sentry at " + HostOf(dsn)
            : "The Sentry DSN is not usable; crash reports are kept in " + local.Folder);
        return new CombinedCrashReportingClient(local, sentry);
    }

    private static string HostOf(string dsn) => Uri.TryCreate(dsn, UriKind.Absolute, out var u) ? u.Host : "?";
}
