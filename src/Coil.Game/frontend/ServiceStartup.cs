using Coil.Engine;

namespace Coil.Game;

/// <summary>The crash-reporting and remote-configuration start-up behaviours of the start menu.</summary>
public static class ServiceStartup
{
    public const string ObjectName = "ServiceStartup";

    /// <summary>Adds both behaviours on one object, writing their codes on <paramref name="debugInfoText"/>; starts neither.</summary>
    public static (CrashReportingInit CrashReporting, RemoteConfigInit RemoteConfig) Create(Scene scene, GameServices services, Label? debugInfoText)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        var obj = scene.CreateObject(ObjectName);
        var crash = obj.AddComponent(new CrashReportingInit { DebugInfoText = debugInfoText, Services = services });
        var remote = obj.AddComponent(new RemoteConfigInit { DebugInfoText = debugInfoText, Services = services });
        return (crash, remote);
    }

    /// <summary>Adds both and starts them the way the start menu does.</summary>
    public static (CrashReportingInit CrashReporting, RemoteConfigInit RemoteConfig) Attach(Scene scene, GameServices services, Label debugInfoText)
    {
        var (crash, remote) = Create(scene, services, debugInfoText);
        // Crash reporting first, so failures of the configuration start-up can be reported.
        crash.InitStart();
        remote.InitStart();
        return (crash, remote);
    }
}
