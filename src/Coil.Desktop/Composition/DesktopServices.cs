using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.Services.CrashReporting;
using Coil.Services.Platform;
using Coil.Services.RemoteConfig;
using Coil.Services.Replays;

namespace Coil.Desktop;

/// <summary>The outside clients of one run: the local platform, crash reporting, remote configuration.</summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(LocalTournamentPlatform platform, ICrashReportingClient crash, IRemoteConfigClient remote, ReplayStore replays)
    {
        Platform = platform;
        CrashReporting = crash;
        RemoteConfig = remote;
        ReplayStore = replays;
        // A fan-out, so a platform that takes replays with its submissions can join the local store.
        Game = new GameServices(platform, crash) { RemoteConfig = remote, Replays = new FanOutReplaySink(replays) };
    }

    public LocalTournamentPlatform Platform { get; }
    public ICrashReportingClient CrashReporting { get; }
    public IRemoteConfigClient RemoteConfig { get; }
    public GameServices Game { get; }
    public ReplayStore ReplayStore { get; }

    public static DesktopServices Create(GameEngine engine, string dataDir, DesktopOptions options, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var platform = new LocalTournamentPlatform(engine, dataDir, options.PlatformFaults) { LobbyMatchCode = options.MatchCode };
        platform.RegisterScenes();
        platform.RegisterMusic(Constants.PlatformBackgroundMusicFile, MenuAudio.Music());
        var crash = CrashReportingFactory.Create(dataDir, options.SentryDsn, () => platform.CurrentPlayerId, log);
        var remote = RemoteConfigFactory.Create(options.RemoteConfig, null, log);
        var replays = new ReplayStore(dataDir, e =>
        {
            log("could not keep a replay: " + e.Message);
            CrashReports.Forward(crash, e);
        });
        platform.OwnReplay = (code, player) => replays.FindOwn(code, player) is { } file ? () => ReplayLauncher.Watch(file, log) : null;
        return new DesktopServices(platform, crash, remote, replays);
    }

    /// <summary>
    /// Starts a match at once, as the lobby would, for development and demos: the match code (or
    /// else the seed) names the match, so the same code gives the same maps.
    /// </summary>
    public void BeginDevelopmentMatch(GameEngine engine, DesktopOptions options, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(options);
        Platform.WaitForIdle(TimeSpan.FromSeconds(5));
        if (options.Snake is { } snake)
        {
            engine.Preferences.SetInt(Constants.SelectedSnakeIndexKey, snake);
            engine.Preferences.SetString(Constants.LastSavedPlayerID, Platform.CurrentPlayerId.ToString(CultureInfo.InvariantCulture));
            engine.Preferences.Save();
        }
        Platform.Launch(new TournamentGameController(engine, Game));
        var settings = new MatchSettings(options.TimeLimit ?? Constants.DefaultTimeLimit, options.MapSize ?? (int)Constants.DefaultMapSize, CashGame: false);
        string? code = options.MatchCode ?? options.Seed?.ToString(CultureInfo.InvariantCulture);
        Platform.EnterTournament(settings, code, reason => log("could not start the match: " + reason), onRecorded: (played, recorded) =>
        {
            // A code keeps the settings it was first played with, whatever this run asked for.
            if (recorded.TimeLimit != settings.TimeLimit || recorded.MapSize != settings.MapSize)
                log(string.Create(CultureInfo.InvariantCulture,
                    $"match code {played} was recorded with time limit {recorded.TimeLimit} s and map size {recorded.MapSize}: those are played, not time limit {settings.TimeLimit} s and map size {settings.MapSize}."));
        });
    }

    public void Dispose()
    {
        ReplayStore.Dispose();
        Platform.Dispose();
        (CrashReporting as IDisposable)?.Dispose();
        (RemoteConfig as IDisposable)?.Dispose();
    }
}
