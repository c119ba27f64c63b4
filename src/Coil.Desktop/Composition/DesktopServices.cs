using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.Services.CrashReporting;
using Coil.Services.Platform.Online;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Coil.Services.RemoteConfig;
using Coil.Services.Replays;

namespace Coil.Desktop;

/// <summary>
/// The outside clients of one run: the tournament platform (the local one, or the online one when a
/// server address is given), crash reporting, remote configuration.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public const string PlatformUrlEnvironmentVariable = "COIL_PLATFORM_URL";

    private DesktopServices(ITournamentPlatform platform, IPlatformScreens screens, ICrashReportingClient crash, IRemoteConfigClient remote, ReplayStore replays,
        Action<string> log)
    {
        Platform = platform;
        Screens = screens;
        CrashReporting = crash;
        RemoteConfig = remote;
        ReplayStore = replays;
        // The local store keeps every replay; the online platform also attaches it to its submission.
        var sinks = platform is IReplaySink attaching ? new IReplaySink[] { replays, attaching } : new IReplaySink[] { replays };
        Game = new GameServices(platform, crash)
        {
            RemoteConfig = remote,
            Replays = new FanOutReplaySink(sinks),
            // An online platform also hears the match's progress, the server's proof it was played in real time.
            Progress = platform as IMatchProgress,
            // Whether or not crash reports are on, a caught error leaves a line behind.
            ErrorCaught = e => log("caught " + e.GetType().Name + ": " + e.Message),
        };
    }

    public ITournamentPlatform Platform { get; }
    public IPlatformScreens Screens { get; }
    public ICrashReportingClient CrashReporting { get; }
    public IRemoteConfigClient RemoteConfig { get; }
    public GameServices Game { get; }
    public ReplayStore ReplayStore { get; }

    /// <summary>
    /// The tournament server's address from --platform-url, else from COIL_PLATFORM_URL; null for
    /// the local platform. A bad address is a problem to stop on, never a silent fall-back.
    /// </summary>
    public static Uri? PlatformAddress(DesktopOptions options, Func<string, string?> environment, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        if (options.PlatformUrl != null) return Coil.Services.Platform.Online.PlatformAddress.Parse(options.PlatformUrl, out problem);
        string? text = environment(PlatformUrlEnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var address = Coil.Services.Platform.Online.PlatformAddress.Parse(text, out problem);
        if (problem != null) problem = PlatformUrlEnvironmentVariable + ": " + problem;
        return address;
    }

    /// <param name="withoutStore">Tool scenes: the local platform keeps its data in memory, never in the data folder.</param>
    public static DesktopServices Create(GameEngine engine, string dataDir, DesktopOptions options, Uri? platformAddress, SoundBank sounds, Action<string> log, bool withoutStore = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ITournamentPlatform platform;
        IPlatformScreens screens;
        if (platformAddress != null)
        {
            var online = new OnlineTournamentPlatform(engine, platformAddress, dataDir) { LobbyMatchCode = options.MatchCode, ChosenPlayerName = options.PlayerName };
            online.RegisterScenes();
            online.RegisterMusic(Constants.PlatformBackgroundMusicFile, () => sounds[GameSound.MenuMusic]);
            (platform, screens) = (online, online);
        }
        else
        {
            var local = new LocalTournamentPlatform(engine, withoutStore ? null : dataDir, options.PlatformFaults) { LobbyMatchCode = options.MatchCode, Log = log };
            local.RegisterScenes();
            local.RegisterMusic(Constants.PlatformBackgroundMusicFile, () => sounds[GameSound.MenuMusic]);
            (platform, screens) = (local, local);
        }
        var crash = CrashReportingFactory.Create(dataDir, options.SentryDsn, () => platform.CurrentPlayerId, log);
        var remote = RemoteConfigFactory.Create(options.RemoteConfig, null, log);
        var replays = new ReplayStore(dataDir, e =>
        {
            log("could not keep a replay: " + e.Message);
            CrashReports.Forward(crash, e);
        });
        replays.PlayerName = () => screens.CurrentPlayerName;
        var made = new DesktopServices(platform, screens, crash, remote, replays, log);
        // Online, the code's top verified run on the server; else the player's own best here.
        made.Game.BestReplays = platform is OnlineTournamentPlatform onlinePlatform ? new OnlineBestReplays(onlinePlatform, log) : new LocalBestReplays(replays, log);
        IReplayLibrary library = new LocalReplayLibrary(replays, replay => made.Race(engine, replay), log);
        // Online, the screen also fetches a code's top verified runs from the server.
        if (platform is OnlineTournamentPlatform server) library = new OnlineReplayLibrary(library, server, engine, replay => made.Race(engine, replay), log);
        made.Game.ReplayLibrary = library;
        screens.OwnReplay = (code, player) => replays.FindOwn(code, player) is { } file ? () => made.Watch(engine, file, log) : null;
        return made;
    }

    /// <summary>
    /// Starts a match at once, as the lobby would, for development and demos: the match code (or
    /// else the seed) names the match, so the same code gives the same maps.
    /// </summary>
    public void BeginDevelopmentMatch(GameEngine engine, DesktopOptions options, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(options);
        Screens.WaitForIdle(TimeSpan.FromSeconds(5));
        if (options.Snake is { } snake)
        {
            engine.Preferences.SetInt(Constants.SelectedSnakeIndexKey, snake);
            engine.Preferences.SetString(Constants.LastSavedPlayerID, Platform.CurrentPlayerId.ToString(CultureInfo.InvariantCulture));
            engine.Preferences.Save();
        }
        Platform.Launch(new TournamentGameController(engine, Game));
        var settings = new MatchSettings(options.TimeLimit ?? Constants.DefaultTimeLimit, options.MapSize ?? (int)Constants.DefaultMapSize, CashGame: false);
        string? code = options.MatchCode ?? options.Seed?.ToString(CultureInfo.InvariantCulture);
        Screens.EnterTournament(settings, code, reason => log("could not start the match: " + reason), onRecorded: (played, recorded) =>
        {
            // A code keeps the settings it was first played with, whatever this run asked for.
            if (recorded.TimeLimit != settings.TimeLimit || recorded.MapSize != settings.MapSize)
                log(string.Create(CultureInfo.InvariantCulture,
                    $"match code {played} was recorded with time limit {recorded.TimeLimit} s and map size {recorded.MapSize}: those are played, not time limit {settings.TimeLimit} s and map size {settings.MapSize}."));
        });
    }

    /// <summary>A match on the replay's code, with its settings, racing it; the reason when it cannot start.</summary>
    private string? Race(GameEngine engine, ReplayData replay)
    {
        var h = replay.Header;
        Game.RaceNext = replay;
        Platform.Launch(new TournamentGameController(engine, Game));
        string? failed = null;
        Screens.EnterTournament(new MatchSettings(h.TimeLimit, h.MapSize, h.CashGame), h.MatchCode, reason =>
        {
            Game.RaceNext = null;
            failed = "The match could not start: " + reason;
            engine.CurrentScene?.FindComponent<ReplaysScreen>()?.ShowStatus(failed);
        });
        return failed;
    }

    /// <summary>Opens the replay file in the game's viewer; Back returns to the screen showing now.</summary>
    private void Watch(GameEngine engine, string file, Action<string> log)
    {
        if (WatchedReplay.Load(file, log) is { } replay) Game.Watch.Open(engine, replay);
    }

    public void Dispose()
    {
        ReplayStore.Dispose();
        (Platform as IDisposable)?.Dispose();
        (CrashReporting as IDisposable)?.Dispose();
        (RemoteConfig as IDisposable)?.Dispose();
    }
}
