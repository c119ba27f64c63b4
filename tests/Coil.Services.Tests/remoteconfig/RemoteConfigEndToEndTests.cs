/*
 * Runs the start scene on a headless host with the real client and checks what a player would be
 * left with. StartRun builds the scene and attaches the services; FirstAttempt runs one second of
 * game time and then waits for the fetch to end. After that a test reads the label, the unlock
 * table, the reported errors and the stored cash flag. Applied values land in static fields of
 * Constants, so these are saved before a test and restored after it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Coil.Engine;
using Coil.Game;
using Coil.Services.RemoteConfig;
using Xunit;

namespace Coil.Services.Tests.ServiceClients;

/// <summary>
/// The start-up behaviour against the real client and a real loopback server: whatever the
/// server does, the built-in values stay in force for what was not applied, and the label's code
/// says what happened.
/// </summary>
[Collection("Constants")]
public sealed class RemoteConfigEndToEndTests : IDisposable
{
    /// <summary>
    /// Copies the public static fields that can be assigned, leaving out const and readonly ones.
    /// Field initializers run before the constructor body, so the copy predates the change made
    /// there; ToList matters, because a lazy query would read the values only at Dispose, after the
    /// test had altered them.
    /// </summary>
    private readonly List<(FieldInfo Field, object? Value)> saved = typeof(Constants)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral && !f.IsInitOnly)
        .Select(f => (f, f.GetValue(null))).ToList();

    /// <summary>
    /// The crash double in StartRun never answers its dependency check, so the flag is set directly
    /// here.
    /// </summary>
    public RemoteConfigEndToEndTests() => Constants.CrashReportingAvailable = true;

    public void Dispose()
    {
        foreach (var (field, value) in saved) field.SetValue(null, value);
    }

    /// <summary>
    /// Columns: status, body, label ending, and the changes Expect parses. Numbers are narrowed,
    /// not refused: 258 becomes 2 (258 - 256) and 4294967296, which is 2^32, becomes 0.
    /// 18446744073709551616 is 2^64, does not fit a long and counts as an error. A value of the
    /// wrong type costs one error and leaves the others applied, whereas a broken, repeated-key or
    /// oversized document fails as a whole. With CashGamesEnabled absent the stored flag drops to
    /// 0; with an unreadable one it stays 1.
    /// </summary>
    public static TheoryData<int, string, string, string> Answers => new()
    {
        // "cash" is the stored flag afterwards; it was 1 before the fetch.
        { 200, "{\"Item5UnlockType\": 2}", "_ra", "T5=2 cash=0" },
        { 200, "{\"Item7UnlockType\": 258, \"Item6UnlockCriteriaValue\": 4294967296, \"CashGamesEnabled\": true}", "_ra", "T7=2 C6=0 cash=1" },
        { 200, "{\"Item3UnlockCriteriaValue\": \"ten\", \"Item2UnlockCriteriaValue\": 7}", "_rce", "C2=7 errors=1 cash=0" },
        { 200, "{\"Item4UnlockCriteriaValue\": 18446744073709551616}", "_rce", "errors=1 cash=0" },
        { 200, "{\"Item2UnlockCriteriaValue\": 3.5, \"MoreGamesURL\": 12, \"CashGamesEnabled\": \"yes\"}", "_rce", "errors=3 cash=1" },
        { 200, "{\"Item2UnlockCriteriaValue\": 7,", "_rfu", "cash=1" },
        { 200, "[{\"Item2UnlockCriteriaValue\": 7}]", "_rfu", "cash=1" },
        { 200, "{\"Item2UnlockCriteriaValue\": 7, \"Item2UnlockCriteriaValue\": 8}", "_rfu", "cash=1" },
        { 200, "BIG", "_rfu", "cash=1" },
        { 500, "{\"Item2UnlockCriteriaValue\": 7}", "_rfu", "cash=1" },
        { 404, "", "_rfu", "cash=1" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Server_answers_end_in_their_code_with_the_built_ins_kept_for_what_was_not_applied(int status, string body, string code, string applied)
    {
        // The marker expands to well-formed JSON of more than 1 MiB, so size alone fails the
        // fetch, and the 7 inside it must not reach item 2.
        if (body == "BIG") body = "{\"Item2UnlockCriteriaValue\": 7, \"pad\": \"" + new string('x', 1024 * 1024) + "\"}";
        using var server = LoopbackServer.Answering(status, body);
        using var run = new StartRun(server.BaseUrl + "remote-config.json");
        // Starting from 1 separates a flag left alone (1) from one overwritten with false (0). It
        // has to be stored before the frames that start the fetch.
        run.Prefs.SetInt(Constants.CashGamesEnabledKey, 1);
        run.FirstAttempt();

        Assert.Equal("v1.1.5_ci" + code, run.Label.Text);
        var expected = Expect(applied, out int errors, out int cash);
        AssertUnlockEntries(expected);
        Assert.Equal(AppDefaults.MoreGamesUrl, Constants.MoreGamesURL);
        // Values that could not be read are reported one by one; a failed fetch adds none, since
        // those rows name no errors and Expect then gives 0.
        Assert.Equal(errors, run.Crash.Errors.Count);
        Assert.Equal(cash, run.Prefs.GetInt(Constants.CashGamesEnabledKey));
        if (code == "_rfu") Assert.Contains("Fetch encountered an error.Fetch failed for unknown reason", run.Remote.DebugInfo, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_connection_is_a_failed_fetch()
    {
        using var run = new StartRun($"http://127.0.0.1:{LoopbackServer.FreePort()}/remote-config.json");
        run.FirstAttempt();
        Assert.Equal("v1.1.5_ci_rfu", run.Label.Text);
        // An empty map means that all eleven items must still have their built-in type and value.
        AssertUnlockEntries(new());
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_an_error_after_the_timeout_without_holding_up_frames()
    {
        // The handler holds the request for a minute, far longer than the client's two seconds,
        // and then gives up so that it does not outlive the tests for good.
        using var server = new LoopbackServer(async ctx => await Task.Delay(Timeout.Infinite, CancellationToken.None).WaitAsync(TimeSpan.FromMinutes(1)));
        using var run = new StartRun(server.BaseUrl, TimeSpan.FromSeconds(2));
        run.Host.RunSeconds(1);
        // "rr" and "rf" come from the worker once the fetch has been requested.
        Assert.True(SpinWait.SpinUntil(() => run.Host.Engine.MainThread.PendingCount >= 2, TimeSpan.FromSeconds(20)));
        long frame = run.Host.Engine.Clock.FrameCount;
        // Thirty frames run while the request is still open; had a step waited for the fetch,
        // FetchCompletions would no longer be 0 below.
        run.Host.Step(30);
        Assert.Equal(frame + 30, run.Host.Engine.Clock.FrameCount);
        Assert.Equal(0, run.Remote.FetchCompletions);
        Assert.EndsWith("_rf", run.Label.Text, StringComparison.Ordinal);

        run.Settle();
        Assert.Equal("v1.1.5_ci_rfu", run.Label.Text);
        Assert.Contains("Fetch encountered an error.", run.Remote.DebugInfo, StringComparison.Ordinal);
        AssertUnlockEntries(new());
    }

    [Fact]
    public void A_fresh_install_fetches_the_shipped_document()
    {
        // With neither a setting nor an environment value, the source resolves to the shipped
        // document.
        using var run = new StartRun(RemoteConfigFactory.ResolveSource(null, _ => null));
        run.FirstAttempt();
        Assert.Equal("v1.1.5_ci_ra", run.Label.Text);
        Assert.Empty(run.Crash.Errors);
        // The document was applied, as "_ra" shows, and still nothing differs, so its numbers have
        // to match the built-in ones.
        AssertUnlockEntries(new());
    }

    /// <summary>
    /// Index 0 belongs to item 2, so item n is found at n - 2.
    /// </summary>
    private static readonly int[] BuiltInTypes = { 1, 1, 1, 4, 4, 4, 4, 2, 2, 2, 2 };
    private static readonly int[] BuiltInValues = { 3, 10, 25, 10000, 15000, 20000, 25000, 3, 10, 50, 100 };

    /// <summary>
    /// Parses a row such as "T5=2 cash=0" into the map { T5: 2 }, errors 0 and cash 0. T and C
    /// entries stand for an item's type and criteria value. Cash starts at -1, which matches
    /// neither stored value, so a row that forgets it fails.
    /// </summary>
    private static Dictionary<string, int> Expect(string applied, out int errors, out int cash)
    {
        errors = 0;
        cash = -1;
        var map = new Dictionary<string, int>();
        foreach (var part in applied.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (part[..part.IndexOf('=')], int.Parse(part[(part.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            if (name == "errors") errors = value;
            else if (name == "cash") cash = value;
            else map[name] = value;
        }
        return map;
    }

    /// <summary>
    /// Looks at items 2 to 12, not just the changed ones, so a value written to the wrong item
    /// shows up. With T5=2, item 5 must give 2 instead of BuiltInTypes[3], which is 4.
    /// </summary>
    private static void AssertUnlockEntries(Dictionary<string, int> changed)
    {
        for (int n = 2; n <= 12; n++)
        {
            Assert.Equal(changed.GetValueOrDefault("T" + n, BuiltInTypes[n - 2]), (int)UnlockTable.UnlockType(n));
            Assert.Equal(changed.GetValueOrDefault("C" + n, BuiltInValues[n - 2]), UnlockTable.CriteriaValue(n));
        }
    }

    /// <summary>A start scene with the real client; game time stands still while workers run.</summary>
    private sealed class StartRun : IDisposable
    {
        public StartRun(string source, TimeSpan? timeout = null)
        {
            // A frame is 10 ms of game time, so RunSeconds(1) comes to about 100 frames.
            Host = new HeadlessHost(new EngineOptions { Log = new EngineLog(_ => { }) }, frameMicros: 10_000);
            Client = new JsonRemoteConfigClient(source, timeout);
            var services = new GameServices(new TestPlatform(), Crash) { RemoteConfig = Client };
            // The callback runs when the scene loads, so registration must come first. It also
            // fills Label and Remote, which are null until then.
            Host.Engine.Scenes.Register(Constants.StartMenuScene, scene =>
            {
                Label = scene.CreateObject("DebugInfo").AddComponent(new Label { Text = Constants.GameVersion });
                (_, Remote) = ServiceStartup.Attach(scene, services, Label);
            });
            Host.LoadScene(Constants.StartMenuScene);
        }

        public HeadlessHost Host { get; }
        public JsonRemoteConfigClient Client { get; }
        public TestCrashReporting Crash { get; } = new() { DependencyAnswer = TestCrashReporting.Answering.Never };
        public Label Label { get; private set; } = null!;
        public RemoteConfigInit Remote { get; private set; } = null!;
        public Preferences Prefs => Host.Engine.Preferences;

        /// <summary>
        /// Game time has to move first, because the fetch is started by the running scene; Settle
        /// then waits for its end.
        /// </summary>
        public void FirstAttempt()
        {
            Host.RunSeconds(1);
            Settle();
        }

        public void Settle()
        {
            // Waits in real time without stepping frames, so the completion count has to be raised
            // off the main thread. The two frames afterwards let work queued for the main thread
            // reach the label and the tables.
            Assert.True(SpinWait.SpinUntil(() => Remote.FetchCompletions >= 1, TimeSpan.FromSeconds(30)), "fetch did not end");
            Host.Step(2);
        }

        public void Dispose() => Client.Dispose();
    }
}
