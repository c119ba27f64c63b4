/*
 * Tests how remote configuration is fetched at the start menu and copied into the static
 * Constants, and which addresses may be opened. A fixture starts the menu with stubs for crash
 * reporting and remote config; running its host for a second triggers the first attempt. Part of
 * the work happens on worker threads, so tests wait with WaitFor or SettleFetches before they read
 * the label, the debug text or Constants. The class at the end needs only an engine and a
 * recording host.
 */
using Xunit;
using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests.Frontend;

[Collection(StaticStateGroup.Name)]
public sealed class RemoteConfigInitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this captures Constants before the body runs
    /// and Dispose puts them back. Without it, values applied by one test would leak into the next.
    /// </summary>
    private readonly ConstantsSnapshot constants = new();

    public void Dispose() => constants.Dispose();

    [Fact]
    public void First_attempt_shows_each_code_applies_the_values_and_stops_retrying()
    {
        // Two gates hold the attempt at the dependency check and then at the fetch, so the label
        // can be read at each stage before the next is let through.
        var dependency = new TaskCompletionSource();
        var fetch = new TaskCompletionSource();
        var remote = new TestRemoteConfig { DependencyGate = dependency.Task, Fetch = () => fetch.Task };
        remote.Remote["Item5UnlockType"] = 2L;
        remote.Remote["Item3UnlockCriteriaValue"] = 42L;
        remote.Remote["MoreGamesURL"] = "https://more.example.net/";
        remote.Remote["CashGamesEnabled"] = true;
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Gate = new TaskCompletionSource().Task }, remote);
        int mainThread = Environment.CurrentManagedThreadId;

        h.Host.RunSeconds(1);
        Assert.Equal("v1.1.5_ci_ri", h.Label.Text);

        dependency.SetResult();
        // The continuation runs off the main thread, so the fetch request has to be awaited; the
        // frame after it brings the new text to the label.
        StartMenuFixture.WaitFor(() => remote.FetchRequests == 1);
        h.Host.Step();
        Assert.Equal("v1.1.5_ci_rf", h.Label.Text);

        fetch.SetResult();
        h.SettleFetches(1);
        Assert.Equal("v1.1.5_ci_ra", h.Label.Text);
        Assert.Equal("RemoteConfig init...Remote config ready!Fetching data...Fetch completed successfully!" +
            "Remote data loaded and ready (last fetch time 2026-01-02 03:04:05Z).", h.RemoteInit.DebugInfo);

        // The remote 2 arrives as a long and becomes the enum value. Item2UnlockType and
        // Item12UnlockCriteriaValue have no remote value and keep what they had.
        Assert.Equal(ItemUnlockType.HardGamesPlayed, Constants.Item5UnlockType);
        Assert.Equal(42, Constants.Item3UnlockCriteriaValue);
        Assert.Equal(ItemUnlockType.GamesPlayed, Constants.Item2UnlockType);
        Assert.Equal(100, Constants.Item12UnlockCriteriaValue);
        Assert.Equal("https://more.example.net/", Constants.MoreGamesURL);
        Assert.Equal(1, h.Host.Engine.Preferences.GetInt(Constants.CashGamesEnabledKey));
        Assert.Equal(new[] { TimeSpan.Zero }, remote.CacheExpirations);

        // Unlock entries are read on the worker, the preferences flag on the main thread.
        var reads = remote.Reads.ToList();
        Assert.All(reads.Where(r => r.Key.StartsWith("Item", StringComparison.Ordinal)), r => Assert.NotEqual(mainThread, r.Thread));
        Assert.Equal(mainThread, Assert.Single(reads, r => r.Key == "CashGamesEnabled").Thread);

        // A further attempt within this minute would add a second check time.
        h.Host.RunSeconds(60);
        Assert.Single(remote.CheckTimes);
    }

    [Fact]
    public void Defaults_are_the_current_entries_in_table_order()
    {
        // Changed before the fixture starts, so finding 77 among the defaults shows they are read
        // from the current entries and not from a fixed table.
        Constants.Item4UnlockCriteriaValue = 77;
        var remote = new TestRemoteConfig();
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker }, remote);
        h.Host.RunSeconds(1);
        h.SettleFetches(1);

        // Index 0 is the cash flag, 1 to 11 are the types of items 2 to 12, 12 to 22 their
        // criteria, and the two addresses follow. So index 4 is the type of item 5 and index 14
        // the criteria of item 4. Items go in numeric order, with 10 after 9.
        var expected = new List<string> { "CashGamesEnabled" };
        for (int n = 2; n <= 12; n++) expected.Add($"Item{n}UnlockType");
        for (int n = 2; n <= 12; n++) expected.Add($"Item{n}UnlockCriteriaValue");
        expected.Add("MoreGamesURL");
        expected.Add("PrivacyCreditsURL");
        var defaults = remote.Defaults!;
        Assert.Equal(expected, defaults.Select(d => d.Key));
        Assert.Equal(false, defaults[0].Value);
        Assert.Equal(ItemUnlockType.HighScore, defaults[4].Value);
        Assert.Equal(77, defaults[14].Value);
    }

    [Fact]
    public void Failing_fetches_retry_at_one_then_every_five_seconds_nine_times_and_keep_the_built_in_values()
    {
        var remote = new TestRemoteConfig { Fetch = () => Task.Run(() => throw new IOException("down")), FetchInfo = new(LastFetchStatus.Failure, FetchFailureReason.Error, default, default) };
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Gate = new TaskCompletionSource().Task }, remote);

        h.Host.RunSeconds(60);
        h.SettleFetches(9);

        // The first check comes at 1 s and eight more follow five seconds apart: 1 + 8 * 5 = 41.
        // The minute run above leaves room for a tenth, which must not come.
        Assert.Equal(new double[] { 1, 6, 11, 16, 21, 26, 31, 36, 41 }, remote.CheckTimes);
        // The counter ends one above the nine checks made, so it is not a count of attempts.
        Assert.Equal(10, h.RemoteInit.Retries);
        Assert.False(h.RemoteInit.InitDone);
        Assert.EndsWith("_rfu", h.Label.Text, StringComparison.Ordinal);
        Assert.Contains("Fetch encountered an error.Fetch failed for unknown reason", h.RemoteInit.DebugInfo, StringComparison.Ordinal);
        // After a failed fetch the unlock entries are not even read, which is why the built-in
        // values survive.
        Assert.DoesNotContain(remote.Reads, r => r.Key.StartsWith("Item", StringComparison.Ordinal));
        Assert.Equal(ItemUnlockType.HardGamesPlayed, Constants.Item9UnlockType);
    }

    [Fact]
    public void Calling_init_start_again_starts_one_new_series_not_a_second_chain()
    {
        var remote = new TestRemoteConfig { Status = DependencyStatus.Unavailable("Missing") };
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker }, remote);
        // Long enough for the check at 1 s but not for the one at 6 s, so the first series has
        // made exactly one check when the second starts.
        h.Host.RunSeconds(3);
        h.RemoteInit.InitStart();
        h.Host.RunSeconds(60);
        // One check from the first series plus nine from the new one. Had the old chain kept
        // running beside it, its remaining checks would push the count above ten.
        Assert.Equal(10, remote.CheckTimes.Count);
    }

    [Fact]
    public void Unavailable_dependencies_show_their_name_and_the_attempts_go_on()
    {
        var remote = new TestRemoteConfig { Status = DependencyStatus.Unavailable("ClientMissing") };
        // Crash reporting never finishes here, so its code cannot replace the one under test.
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Gate = new TaskCompletionSource().Task }, remote);
        // Seven seconds cover the checks at 1 s and 6 s. The wait below splits the debug text into
        // three pieces, meaning the name was written twice, once per check.
        h.Host.RunSeconds(7);
        // The worker appends, posts and logs in that order: once it has logged, one frame shows its code.
        StartMenuFixture.WaitFor(() => h.RemoteInit.DebugInfo.Split("ClientMissing").Length == 3 && LoggedError(h, "ClientMissing"));
        h.Host.Step();

        Assert.Equal("v1.1.5_ci_rde", h.Label.Text);

        Assert.Equal(2, remote.CheckTimes.Count);
        // A fetch is requested only once the dependencies are available.
        Assert.Equal(0, remote.FetchRequests);
    }

    /// <summary>
    /// Takes the lock because workers may add log lines while the test searches them.
    /// </summary>
    private static bool LoggedError(StartMenuFixture h, string text)
    {
        lock (h.LogLines)
            return h.LogLines.Exists(l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs how the fetch task ended with the status and reason then reported, followed
    /// by the label ending, the messages and whether init counts as done. Done follows the task,
    /// not the status: a completed task with a pending status is done. The throttle end is the
    /// fetch time plus the hour added in the test, so 03:04:05 becomes 04:04:05.
    /// </summary>
    public static TheoryData<string, LastFetchStatus, FetchFailureReason, string, string, bool> Outcomes => new()
    {
        { "canceled", LastFetchStatus.Failure, FetchFailureReason.Error, "_rfu", "Fetch canceled.Fetch failed for unknown reason", false },
        { "faulted", LastFetchStatus.Failure, FetchFailureReason.Throttled, "_rft", "Fetch encountered an error.Fetch throttled until 2026-01-02 04:04:05Z", false },
        { "faulted", LastFetchStatus.Failure, FetchFailureReason.Invalid, "_re", "Fetch encountered an error.", false },
        { "completed", LastFetchStatus.Pending, FetchFailureReason.Invalid, "_rp", "Fetch completed successfully!Latest Fetch call still pending.", true },
        { "completed", LastFetchStatus.Success, FetchFailureReason.Invalid, "_ra", "Fetch completed successfully!Remote data loaded", true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_fetch_outcome_shows_its_code(string outcome, LastFetchStatus status, FetchFailureReason reason, string code, string messages, bool done)
    {
        // Task.FromCanceled demands a token that is already cancelled, hence the true. The other
        // two run on the thread pool, so they finish off the main thread.
        Func<Task> fetch = outcome switch
        {
            "canceled" => () => Task.FromCanceled(new CancellationToken(true)),
            "faulted" => () => Task.Run(() => throw new IOException("down")),
            _ => () => Task.Run(() => { }),
        };
        var remote = new TestRemoteConfig
        {
            Fetch = fetch,
            FetchInfo = new(status, reason, TestRemoteConfig.FetchTime.AddHours(1), TestRemoteConfig.FetchTime),
        };
        remote.Remote["Item2UnlockCriteriaValue"] = 9L;
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Gate = new TaskCompletionSource().Task }, remote);
        h.Host.RunSeconds(1);
        h.SettleFetches(1);

        Assert.Equal("v1.1.5_ci" + code, h.Label.Text);
        Assert.Contains(messages, h.RemoteInit.DebugInfo, StringComparison.Ordinal);
        Assert.Equal(done, h.RemoteInit.InitDone);
        // Only a reported success applies the remote 9. A task that completed while the status is
        // still pending leaves the built-in 3, although init is done.
        Assert.Equal(status == LastFetchStatus.Success ? 9 : 3, Constants.Item2UnlockCriteriaValue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bad_values_are_reported_and_keep_their_entry_while_the_others_apply(bool reporterThrows)
    {
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, ThrowOnRecord = reporterThrows };
        var remote = new TestRemoteConfig();
        // Text and 2^70 cannot be converted, so items 3 and 4 keep 10 and 25. Values that fit a
        // long are cut to the target's width instead of refused: 2^32 becomes 0, 2^32 + 7 becomes
        // 7, and 258, which is 256 + 2, becomes type 2.
        remote.Remote["Item3UnlockCriteriaValue"] = "ten";
        remote.Remote["Item4UnlockCriteriaValue"] = BigInteger.Pow(2, 70);
        remote.Remote["Item6UnlockCriteriaValue"] = 1L << 32;
        remote.Remote["Item8UnlockCriteriaValue"] = (1L << 32) + 7;
        remote.Remote["Item7UnlockType"] = 258L;
        remote.Remote["Item2UnlockCriteriaValue"] = 5L;
        remote.Remote["MoreGamesURL"] = 5L;
        remote.Remote["CashGamesEnabled"] = "yes";
        var h = new StartMenuFixture(crash, remote);
        // A stored 1 shows that an unreadable flag leaves the preference alone, unlike an absent
        // one, which stores false.
        h.Host.Engine.Preferences.SetInt(Constants.CashGamesEnabledKey, 1);
        // Crash reporting has to be up before the fetch, or the errors below might not reach the
        // reporter.
        StartMenuFixture.WaitFor(() => Constants.CrashReportingAvailable);
        h.Host.RunSeconds(1);
        h.SettleFetches(1);

        Assert.Equal(10, Constants.Item3UnlockCriteriaValue);
        Assert.Equal(25, Constants.Item4UnlockCriteriaValue);
        Assert.Equal(0, Constants.Item6UnlockCriteriaValue);
        Assert.Equal(7, Constants.Item8UnlockCriteriaValue);
        Assert.Equal((ItemUnlockType)2, Constants.Item7UnlockType);
        Assert.Equal(5, Constants.Item2UnlockCriteriaValue);
        Assert.Equal(AppDefaults.MoreGamesUrl, Constants.MoreGamesURL);
        Assert.Equal(1, h.Host.Engine.Preferences.GetInt(Constants.CashGamesEnabledKey));
        Assert.EndsWith("_rce", h.Label.Text, StringComparison.Ordinal);
        Assert.Contains("Item3UnlockCriteriaValue is not a whole number", h.RemoteInit.DebugInfo, StringComparison.Ordinal);
        // A reporter that throws loses nothing the guards caught.
        Assert.Equal(new[] { "FormatException", "FormatException", "FormatException", "OverflowException" },
            crash.CaughtErrors.Select(e => e.GetType().Name).Order(StringComparer.Ordinal));
        // Errors is checked only for a reporter that does not throw; CaughtErrors above covers
        // both cases.
        if (!reporterThrows)
            Assert.Equal(new[] { "FormatException", "FormatException", "FormatException", "OverflowException" },
                crash.Errors.Select(e => e.GetType().Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failure_handing_over_the_defaults_is_only_noted_and_the_fetch_still_runs()
    {
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker };
        var remote = new TestRemoteConfig { ThrowOnSetDefaults = true };
        remote.Remote["Item2UnlockCriteriaValue"] = 6L;
        var h = new StartMenuFixture(crash, remote);
        StartMenuFixture.WaitFor(() => Constants.CrashReportingAvailable);
        h.Host.RunSeconds(1);
        h.SettleFetches(1);

        // The exception's text stands where the ready message would be, and the attempt carries on
        // to its fetch.
        Assert.StartsWith("RemoteConfig init...System.InvalidOperationException: defaults refused", h.RemoteInit.DebugInfo, StringComparison.Ordinal);
        Assert.DoesNotContain("Remote config ready!", h.RemoteInit.DebugInfo, StringComparison.Ordinal);
        Assert.Equal(1, remote.FetchRequests);
        Assert.Equal(6, Constants.Item2UnlockCriteriaValue);
        // The failure goes into the debug text only and is not sent to crash reporting.
        Assert.DoesNotContain(crash.Errors, e => e.Message == "defaults refused");
    }

    [Fact]
    public void Absent_cash_flag_stores_the_default_false()
    {
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker }, new TestRemoteConfig());
        // Starts from 1, so reading 0 afterwards proves that the default was written and not
        // merely that nothing was stored.
        h.Host.Engine.Preferences.SetInt(Constants.CashGamesEnabledKey, 1);
        h.Host.RunSeconds(1);
        h.SettleFetches(1);
        Assert.Equal(0, h.Host.Engine.Preferences.GetInt(Constants.CashGamesEnabledKey));
    }

    [Fact]
    public void A_non_web_more_games_address_is_kept_but_never_opened()
    {
        var remote = new TestRemoteConfig();
        remote.Remote["MoreGamesURL"] = "file:///etc/passwd";
        var h = new StartMenuFixture(new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker }, remote);
        h.Host.RunSeconds(1);
        h.SettleFetches(1);

        // Applying a value does not judge the address; the check sits in OpenUrl, at the moment of
        // opening.
        Assert.Equal("file:///etc/passwd", Constants.MoreGamesURL);
        Assert.False(h.Host.Engine.OpenUrl(Constants.MoreGamesURL));
        Assert.Empty(h.HostServices.OpenedUrls);
    }
}

/// <summary>
/// Tests the address filter on a bare engine. It changes no Constants, so it needs neither the
/// snapshot nor the shared collection.
/// </summary>
public sealed class OpenUrlTests
{
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://example.org/more", true)]
    [InlineData("http://example.org/privacy", true)]
    public void Only_web_addresses_reach_the_system_opener(string? url, bool opened)
    {
        var services = new NullHostServices();
        var engine = new GameEngine(new EngineOptions { Host = services, Log = new EngineLog(_ => { }) });
        Assert.Equal(opened, engine.OpenUrl(url));
        // The return value alone could be wrong about what happened, so the addresses that reached
        // the host are counted too: one for http or https, none for other schemes, a bare path,
        // empty or null.
        Assert.Equal(opened ? 1 : 0, services.OpenedUrls.Count);
    }
}
