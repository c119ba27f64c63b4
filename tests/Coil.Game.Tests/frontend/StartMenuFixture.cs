/*
 * Loads a small start scene on a headless host so that tests can drive crash reporting and remote
 * config start-up directly. The constructor must finish the host, the services and the clock link
 * before it loads the scene, because the scene's build callback uses them and fills in Label,
 * CrashInit and RemoteInit. Tests then wait in real time for worker threads and step the host to
 * take in their results.
 */
using Xunit;
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests.Frontend;

/// <summary>A start scene with only the diagnostic label and the two service start-ups.</summary>
internal sealed class StartMenuFixture
{
    public StartMenuFixture(TestCrashReporting crash, TestRemoteConfig remote, string labelText = Constants.GameVersion, bool attach = true)
    {
        HostServices = new NullHostServices();
        // The log callback locks the list because worker threads may write to it as well. A frame
        // is 10,000 microseconds, so 100 steps make one second.
        Host = new HeadlessHost(new EngineOptions { Host = HostServices, Log = new EngineLog(line => { lock (LogLines) LogLines.Add(line); }) }, frameMicros: 10_000);
        Crash = crash;
        Remote = remote;
        // Reads the engine clock at call time, so remote config follows game time.
        remote.Clock = () => Host.Engine.Clock.Time;
        Services = new GameServices(new TestPlatform(), crash) { RemoteConfig = remote };
        Host.Engine.Scenes.Register(Constants.StartMenuScene, scene =>
        {
            var obj = scene.CreateObject("DebugInfo");
            Label = obj.AddComponent(new Label { Text = labelText });
            // With attach false, CrashInit and RemoteInit stay null, and SettleFetches must not be
            // called.
            if (attach) (CrashInit, RemoteInit) = ServiceStartup.Attach(scene, Services, Label);
        });
        Host.LoadScene(Constants.StartMenuScene);
    }

    public HeadlessHost Host { get; }
    public NullHostServices HostServices { get; }
    public GameServices Services { get; }
    public TestCrashReporting Crash { get; }
    public TestRemoteConfig Remote { get; }
    public Label Label { get; private set; } = null!;
    public CrashReportingInit CrashInit { get; private set; } = null!;
    public RemoteConfigInit RemoteInit { get; private set; } = null!;
    public List<string> LogLines { get; } = new();

    /// <summary>Waits for worker threads while game time stands still.</summary>
    public static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "worker did not finish");

    /// <summary>Waits for the given number of fetch evaluations, then drains what they posted.</summary>
    public void SettleFetches(int count)
    {
        // The count is compared with the whole FetchCompletions value, not with new completions,
        // so a number already reached returns at once.
        WaitFor(() => RemoteInit.FetchCompletions >= count);
        Host.Step(2);
    }
}
