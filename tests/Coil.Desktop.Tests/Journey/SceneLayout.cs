using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Coil.Services.CrashReporting;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// Where things are on the game's screens, read from the scenes themselves: each scene is built
/// headless, as the program builds it, and a named object's resting rectangle gives its centre in
/// canvas units, the coordinates input scripts use.
/// </summary>
public sealed class SceneLayout : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-layout-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly IDisposable platform;

    /// <summary>
    /// The scenes as the local platform builds them or, <paramref name="online"/>, the online one
    /// (its lobby offers matched play); the online platform is pointed at a loopback port where
    /// nothing listens, since only the layout is read.
    /// </summary>
    public SceneLayout(bool online = false)
    {
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(new EngineOptions { Log = new EngineLog(_ => { }), Preferences = Preferences.InMemory() });
        ITournamentPlatform tournament;
        if (online)
        {
            var remote = new Coil.Services.Platform.Online.OnlineTournamentPlatform(host.Engine, new Uri("http://127.0.0.1:9/"), folder);
            remote.RegisterScenes();
            (tournament, platform) = (remote, remote);
        }
        else
        {
            var local = new LocalTournamentPlatform(host.Engine, folder);
            local.RegisterScenes();
            (tournament, platform) = (local, local);
        }
        CoilScenes.RegisterAll(host.Engine, new GameServices(tournament, new LocalCrashReportingClient(folder, null)));
    }

    /// <summary>
    /// The centre of the object at <paramref name="path"/> (names, each searched below the last) in
    /// <paramref name="scene"/>. The rectangle is the laid-out one, before any zoom or pulse, which
    /// is where it rests once shown.
    /// </summary>
    public Vector2 Centre(string scene, params string[] path)
    {
        if (host.Scene?.Name != scene) host.LoadScene(scene);
        var obj = host.Scene!.Find(path[0]);
        for (int i = 1; i < path.Length && obj != null; i++) obj = obj.FindDeep(path[i]);
        Assert.True(obj != null, $"No {string.Join("/", path)} in scene {scene}.");
        var rect = obj!.GetComponent<UiRect>();
        Assert.True(rect != null, $"{string.Join("/", path)} in scene {scene} has no rectangle.");
        Assert.True(obj.GetComponent<Button>() != null, $"{string.Join("/", path)} in scene {scene} is not a button.");
        return rect!.LayoutRect.Center;
    }

    public void Dispose()
    {
        platform.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
