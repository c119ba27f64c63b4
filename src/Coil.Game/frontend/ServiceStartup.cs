using Coil.Engine;

namespace Coil.Game;

/// <summary>Starts the crash-reporting and remote-configuration clients the way the start menu does.</summary>
public static class ServiceStartup
{
    public const string ObjectName = "ServiceStartup";

    public static (CrashReportingInit CrashReporting, RemoteConfigInit RemoteConfig) Attach(Scene scene, GameServices services, Label debugInfoText)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        var obj = scene.CreateObject(ObjectName);
        var crash = obj.AddComponent(new CrashReportingInit { DebugInfoText = debugInfoText, Services = services });
        var remote = obj.AddComponent(new RemoteConfigInit { DebugInfoText = debugInfoText, Services = services });
        // Crash reporting first, so failures of the configuration start-up can be reported.
        crash.InitStart();
        remote.InitStart();
        return (crash, remote);
    }
}
