/*
 * Drives remote configuration from a timed check down to values the game reads. InitStart only
 * schedules CheckRemoteConfigInitDone, which calls Init and reschedules itself until
 * remoteConfigInitDone is set or the attempts run out. Init captures the main-thread handle and
 * the log, then requests the dependency check, whose callback sets the defaults and asks for a
 * fetch. FetchComplete evaluates the result and, on a successful status, lets SetConfigData copy
 * the values into RemoteConfigEntries, Constants and the preferences. Init has to come before a
 * fetch, because LogDebugText throws while the handle is missing.
 */
using System.Globalization;
using System.Text;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Starts the remote configuration client on the start menu, hands it the built-in values as
/// defaults, fetches and applies the current values. Retries every 5 seconds, at most 9 attempts,
/// until one fetch has completed. Client completions run on worker threads; everything that touches
/// the label or the preferences store is posted to the main thread.
/// </summary>
public sealed class RemoteConfigInit : Behaviour
{
    /// <summary>
    /// With these three values the checks fall 1, 6, 11 and so on up to 41 seconds after InitStart,
    /// if no fetch completes earlier.
    /// </summary>
    public const int MaxAttempts = 9;
    public const double FirstCheckDelay = 1;
    public const double RetryInterval = 5;

    public Label? DebugInfoText;
    public GameServices? Services;

    /// <summary>
    /// Guards debugInfo, which both the main thread and the worker callbacks append to.
    /// </summary>
    private readonly object debugInfoGate = new();
    private readonly StringBuilder debugInfo = new();
    /// <summary>
    /// Written by Init and read by worker callbacks, hence volatile; the same holds for log.
    /// </summary>
    private volatile MainThread? syncContext;
    private volatile EngineLog? log;
    /// <summary>
    /// Set on a worker thread by FetchComplete and read by the scheduled check, which ends the
    /// retry chain once it is true.
    /// </summary>
    private volatile bool remoteConfigInitDone;
    private int remoteConfigInitRetries;
    private int fetchCompletions;
    private DependencyStatus dependencyStatus = DependencyStatus.Unavailable("UnavailableOther");

    internal string DebugInfo { get { lock (debugInfoGate) return debugInfo.ToString(); } }
    internal bool InitDone => remoteConfigInitDone;
    internal int Retries => remoteConfigInitRetries;
    internal DependencyStatus LastDependencyStatus => dependencyStatus;

    /// <summary>Evaluations of finished fetches that have run to their end.</summary>
    internal int FetchCompletions => Volatile.Read(ref fetchCompletions);

    /// <summary>
    /// Throws when either the services or their client is missing. Inside Init that exception is
    /// reported and costs one attempt, and the chain goes on.
    /// </summary>
    private IRemoteConfigClient Client => Services?.RemoteConfig ?? throw new InvalidOperationException("No remote configuration client.");

    public void InitStart()
    {
        try
        {
            remoteConfigInitDone = false;
            remoteConfigInitRetries = 0;
            // A second call on the same object starts a new series rather than a second chain.
            CancelScheduled(CheckRemoteConfigInitDone);
            Schedule(CheckRemoteConfigInitDone, FirstCheckDelay);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    public void CheckRemoteConfigInitDone()
    {
        remoteConfigInitRetries++;
        // The count is raised before this test, so the values 1 to 9 lead to an attempt and the
        // tenth check returns without scheduling another.
        if (remoteConfigInitRetries > MaxAttempts || remoteConfigInitDone) return;
        try
        {
            Init();
            // Init catches its own failures, so this line is reached after a failed attempt too.
            // The check does not wait for the fetch either: one slower than 5 seconds can overlap
            // with the next attempt.
            Schedule(CheckRemoteConfigInitDone, RetryInterval);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    public void Init()
    {
        try
        {
            // Both handles are captured before the first LogDebugText and before the dependency
            // callback, which reads them on its own thread.
            syncContext = Engine.MainThread;
            log = Engine.Log;
            AppendDebugInfo("RemoteConfig init...");
            LogDebugText("ri");
            Client.CheckDependencies(OnDependencyResult);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    private void OnDependencyResult(DependencyStatus status)
    {
        // Worker thread. A failure while requesting the fetch ends this attempt; the retries go on.
        try
        {
            dependencyStatus = status;
            if (!status.Available)
            {
                string text = "Could not resolve all remote configuration dependencies: " + status.Name;
                AppendDebugInfo(text);
                LogDebugText("rde");
                log?.LogError(text);
                // Returning without setting remoteConfigInitDone leaves the next scheduled check
                // free to ask again.
                return;
            }
            InitializeRemoteConfig();
            FetchDataAsync();
        }
        catch
        {
        }
    }

    /// <summary>
    /// Runs on each attempt whose dependencies are available. An exception here goes only into the
    /// debug text and does not keep the caller from requesting the fetch.
    /// </summary>
    public void InitializeRemoteConfig()
    {
        try
        {
            _ = Client.SetDefaultsAsync(RemoteConfigEntries.CurrentDefaults());
            AppendDebugInfo("Remote config ready!");
            LogDebugText("rr");
            log?.Log("Remote config ready!");
        }
        catch (Exception ex)
        {
            AppendDebugInfo(ex.ToString());
        }
    }

    /// <summary>
    /// Swallows whatever FetchDataAsync throws before it has a task, for example when Init has not
    /// yet captured the main-thread handle.
    /// </summary>
    public void FetchRemoteConfig()
    {
        try { FetchDataAsync(); }
        catch { }
    }

    public Task FetchDataAsync()
    {
        AppendDebugInfo("Fetching data...");
        LogDebugText("rf");
        log?.Log("Fetching data...");
        // The continuation has no filter, so it also runs for canceled and faulted fetches, and
        // the default scheduler keeps it off the caller's context. The returned task is that
        // continuation: it ends after FetchComplete, which swallows its own exceptions.
        return Client.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void FetchComplete(Task fetchTask)
    {
        // Worker thread; a failure in here ends the attempt without a report.
        try
        {
            string? message = null, code = null;
            // IsCompleted is true for canceled and faulted tasks as well, so those two are tested
            // first; otherwise a failed fetch would end the retries. Reading Exception marks it as
            // observed, which keeps it from surfacing later as an unobserved task exception.
            if (fetchTask.IsCanceled) { message = "Fetch canceled."; code = "rc"; }
            else if (fetchTask.IsFaulted) { _ = fetchTask.Exception; message = "Fetch encountered an error."; code = "re"; }
            else if (fetchTask.IsCompleted) { remoteConfigInitDone = true; message = "Fetch completed successfully!"; code = "rs"; }
            if (message != null)
            {
                AppendDebugInfo(message);
                LogDebugText(code!);
                log?.Log(message);
            }

            var client = Client;
            var info = client.Info;
            // The task outcome above decides whether the retries stop; the status the client
            // reports decides whether values are applied. A combination without a case here adds
            // no message and changes nothing.
            switch (info.LastFetchStatus)
            {
                case LastFetchStatus.Pending:
                    AppendDebugInfo("Latest Fetch call still pending.");
                    LogDebugText("rp");
                    log?.Log("Latest Fetch call still pending.");
                    break;
                case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                {
                    string text = "Fetch throttled until " + TimeText(info.ThrottledEndTime);
                    AppendDebugInfo(text);
                    log?.Log(text);
                    LogDebugText("rft");
                    break;
                }
                case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                    AppendDebugInfo("Fetch failed for unknown reason");
                    log?.Log("Fetch failed for unknown reason");
                    LogDebugText("rfu");
                    break;
                case LastFetchStatus.Success:
                {
                    _ = client.ActivateAsync();
                    string text = string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", TimeText(info.FetchTime));
                    AppendDebugInfo(text);
                    LogDebugText("ra");
                    log?.Log(text);
                    SetConfigData();
                    break;
                }
            }
        }
        catch
        {
        }
        finally
        {
            // Counted in finally, so an evaluation that threw is included. The increment is atomic
            // because overlapping attempts may finish on different threads.
            Interlocked.Increment(ref fetchCompletions);
        }
    }

    /// <summary>24 separately guarded steps: one bad value never stops the others.</summary>
    private void SetConfigData()
    {
        var client = Client;
        try
        {
            var main = syncContext ?? throw new InvalidOperationException("No main-thread handle yet.");
            // Only the post happens here; the flag itself is read from the client when the posted
            // step runs.
            main.Post(StoreCashGamesEnabled);
        }
        catch (Exception ex) { LogCrashReportException(ex); }

        for (int n = UnlockTable.FirstItem; n <= UnlockTable.LastItem; n++)
        {
            // The unchecked cast keeps the low 8 bits instead of throwing, so a configured 257 is
            // stored as 1.
            try { RemoteConfigEntries.SetUnlockType(n, (ItemUnlockType)unchecked((byte)client.GetLong(RemoteConfigEntries.UnlockTypeKey(n)))); }
            catch (Exception ex) { LogCrashReportException(ex); }
        }
        for (int n = UnlockTable.FirstItem; n <= UnlockTable.LastItem; n++)
        {
            // Here the low 32 bits are kept: 4294967297 becomes 1.
            try { RemoteConfigEntries.SetCriteriaValue(n, unchecked((int)client.GetLong(RemoteConfigEntries.CriteriaValueKey(n)))); }
            catch (Exception ex) { LogCrashReportException(ex); }
        }
        // The start menu's link buttons read these two addresses when pressed, so a press before
        // this point uses the earlier value.
        try { Constants.MoreGamesURL = client.GetString("MoreGamesURL"); }
        catch (Exception ex) { LogCrashReportException(ex); }
        try { Constants.PrivacyCreditsURL = client.GetString("PrivacyCreditsURL"); }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>Main thread: the preferences store is only touched here.</summary>
    private void StoreCashGamesEnabled()
    {
        try
        {
            bool enabled = Client.GetBool("CashGamesEnabled");
            var prefs = Engine.Preferences;
            prefs.SetInt(Constants.CashGamesEnabledKey, enabled ? 1 : 0);
            prefs.Save();
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>Posts a label update that swaps this behaviour's previous code for the new one.</summary>
    public void LogDebugText(string str)
    {
        // Throws on the calling thread when Init has not run, unlike a failure of the label
        // update, which is swallowed inside the posted action.
        var main = syncContext ?? throw new InvalidOperationException("No main-thread handle yet.");
        main.Post(() =>
        {
            // The current text is read inside the posted action rather than at the call, so each
            // update sees the code the previous one left.
            try { DiagnosticLabel.Set(DebugInfoText, DiagnosticLabel.WithRemoteConfigCode(DebugInfoText?.Text, str)); }
            catch { }
        });
    }

    private void LogCrashReportException(Exception ex)
    {
        // Called from catch blocks, so a failure while reporting must not escape and replace the
        // handling of the first one.
        try
        {
            AppendDebugInfo(ex.ToString());
            LogDebugText("rce");
            CrashReports.Forward(Services, ex);
        }
        catch
        {
        }
    }

    private void AppendDebugInfo(string text)
    {
        // Texts are joined without a separator, in the order in which the threads get the lock.
        lock (debugInfoGate) debugInfo.Append(text);
    }

    /// <summary>
    /// A time of unspecified kind is taken as local by ToUniversalTime. The result looks like
    /// 2001-02-03 04:05:06Z, whatever the player's culture.
    /// </summary>
    private static string TimeText(DateTime time) => time.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
