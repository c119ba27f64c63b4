using System.Globalization;
using Coil.Game;
using Sentry;

namespace Coil.Services.CrashReporting;

/// <summary>
/// Sends recorded errors to a Sentry ingest as non-fatal events. Nothing personal leaves the
/// machine beyond the platform player id: no machine name, user name or address. The DSN carries
/// the project key, so it is kept out of every log line and report.
/// </summary>
public sealed class SentryCrashReportingClient : ICrashReportingClient, IDisposable
{
    public const string InvalidDsn = "InvalidDsn";

    private readonly Func<ulong>? playerId;
    private readonly SentryClient? client;
    private readonly SentryOptions? options;

    public SentryCrashReportingClient(string dsn, Func<ulong>? playerId)
    {
        this.playerId = playerId;
        if (!IsUsableDsn(dsn)) return;
        try
        {
            options = new SentryOptions
            {
                Dsn = dsn,
                SendDefaultPii = false,
                IsEnvironmentUser = false,
                ServerName = null,
                AutoSessionTracking = false,
                IsGlobalModeEnabled = false,
                Debug = false,
                AttachStacktrace = true,
                Release = "coil@" + GameRelease.Version,
                CacheDirectoryPath = null,
            };
            options.SetBeforeSend(Scrub);
            client = new SentryClient(options);
        }
        catch
        {
            // Never repeat the failure's text: it may quote the DSN.
            client = null;
        }
    }

    public object? DefaultInstance => client;

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var status = client != null ? DependencyStatus.Ready : DependencyStatus.Unavailable(InvalidDsn);
        _ = Task.Run(() =>
        {
            try { onResult(status); }
            catch { }
        });
    }

    public void RecordError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (client == null) throw new InvalidOperationException("Crash reporting to Sentry is not configured.");
        var scope = new Scope(options);
        ulong id = CurrentPlayerId();
        if (id != 0) scope.User = new SentryUser { Id = id.ToString(CultureInfo.InvariantCulture) };
        scope.SetTag("thread", Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));
        var evt = new SentryEvent(error) { Level = SentryLevel.Error };
        client.CaptureEvent(evt, scope);
    }

    /// <summary>Waits until queued events have been sent, at most <paramref name="timeout"/>.</summary>
    public Task FlushAsync(TimeSpan timeout) => client?.FlushAsync(timeout) ?? Task.CompletedTask;

    public void Dispose() => client?.Dispose();

    private SentryEvent? Scrub(SentryEvent evt)
    {
        evt.ServerName = null;
        ulong id = CurrentPlayerId();
        evt.User = id != 0 ? new SentryUser { Id = id.ToString(CultureInfo.InvariantCulture) } : new SentryUser();
        // Install and data paths may hold the account name: keep file names, hide the home folder.
        if (evt.DebugImages != null)
        {
            foreach (var image in evt.DebugImages)
            {
                image.CodeFile = FileNameOnly(image.CodeFile);
                image.DebugFile = FileNameOnly(image.DebugFile);
            }
        }
        if (evt.SentryExceptions != null)
        {
            foreach (var ex in evt.SentryExceptions) ex.Value = HideHome(ex.Value);
        }
        return evt;
    }

    private static string? FileNameOnly(string? path) => string.IsNullOrEmpty(path) ? path : Path.GetFileName(path);

    private static string? HideHome(string? text)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(text) || home.Length < 2) return text;
        return text.Replace(home, "~", StringComparison.Ordinal);
    }

    private ulong CurrentPlayerId()
    {
        try { return playerId?.Invoke() ?? 0; }
        catch { return 0; }
    }

    /// <summary>An http or https address with a public key and a project id.</summary>
    public static bool IsUsableDsn(string? dsn) =>
        Uri.TryCreate(dsn, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(u.UserInfo)
        && u.AbsolutePath.Trim('/').Length > 0;
}
