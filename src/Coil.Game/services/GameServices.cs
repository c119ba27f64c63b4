using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The outside clients the scenes talk to, handed to every scene builder. One instance per run of
/// the program (or per test), never static.
/// </summary>
public sealed class GameServices
{
    public GameServices(ITournamentPlatform platform, ICrashReportingClient crashReporting)
    {
        Platform = platform;
        CrashReporting = crashReporting;
        // A client that also observes (the tests' double) hears every caught error unless told otherwise.
        if (crashReporting is ICaughtErrorObserver observer) ErrorCaught = observer.Caught;
    }

    public ITournamentPlatform Platform { get; set; }
    public ICrashReportingClient CrashReporting { get; set; }

    /// <summary>Told of every error a guard catches, crash reporting on or off; null: no one listens.</summary>
    public Action<Exception>? ErrorCaught { get; set; }

    /// <summary>The remote configuration client; null until one is configured.</summary>
    public IRemoteConfigClient? RemoteConfig { get; set; }

    /// <summary>Where finished matches' replays go; null when nothing keeps them.</summary>
    public IReplaySink? Replays { get; set; }

    /// <summary>Who hears a recorded match's progress while it is played; null when no one does.</summary>
    public IMatchProgress? Progress { get; set; }

    /// <summary>Where a match finds the best run of its code to race; null: matches race nothing.</summary>
    public IBestReplays? BestReplays { get; set; }

    /// <summary>A run chosen to race in the next match of its code, whatever the settings say; taken by that match.</summary>
    public ReplayData? RaceNext { get; set; }

    /// <summary>The kept replays the replays screen lists; null: it lists none.</summary>
    public IReplayLibrary? ReplayLibrary { get; set; }

    /// <summary>The replay the viewer shows and where it goes back to.</summary>
    public ReplayWatch Watch { get; } = new();

    /// <summary>The match the platform began last (its code names the replay); null before the first.</summary>
    public TournamentMatch? CurrentMatch { get; set; }

    /// <summary>The parameters of the match the platform began last, read from its game parameters; null before the first.</summary>
    public MatchSetup? MatchSetup { get; set; }

    /// <summary>The snake of the last match played: kept when the player's stored choice cannot be checked.</summary>
    public int LastSnake { get; set; }
}
