/*
 * Turns each platform callback into prepared state followed by a scene load. A match start stores
 * the match and its setup in the shared services first and loads the game scene last, so the setup
 * is in place before the scene is asked for. Bad parameters, a failed preference write and a
 * failed scene load are reported through LogCrashReportException, and the callback carries on with
 * a default or simply returns.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The game's receiver of the platform's callbacks: turns the match's game parameters into the
/// <see cref="MatchSetup"/> the match scene reads from the services, and switches scenes.
/// </summary>
public sealed class TournamentGameController : ITournamentCallbacks
{
    // Static so it survives the switch into the room scene.
    public static bool ProgressionRoomReturnToStartMenu;

    private readonly GameEngine engine;
    private readonly GameServices services;
    internal bool cashGamesEnabled;

    public TournamentGameController(GameEngine engine, GameServices services)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public void OnMatchWillBegin(TournamentMatch match)
    {
        // Set even when the match is null; the null-conditional read below then takes the branch
        // for missing parameters.
        services.CurrentMatch = match;
        var parameters = match?.GameParameters;
        if (parameters == null)
        {
            // One report for the missing map; every parameter takes its default.
            services.MatchSetup = new MatchSetup(Constants.DefaultTimeLimit, (int)MapSize.Small, false);
            cashGamesEnabled = false;
            LogCrashReportException(new FormatException("The match has no game parameters."));
        }
        else
        {
            // Each parameter falls back on its own, so an unreadable map size still leaves a valid
            // time limit in force.
            services.MatchSetup = new MatchSetup(
                ReadInt(parameters, MatchParameters.TimeLimit, Constants.DefaultTimeLimit),
                ReadInt(parameters, MatchParameters.MapSize, (int)MapSize.Small),
                ReadBool(parameters, MatchParameters.CashGame));
            cashGamesEnabled = ReadBool(parameters, MatchParameters.CashGamesEnabled);
        }

        if (cashGamesEnabled)
        {
            // Storing the preference is optional to the match: a failure is reported and the game
            // scene still loads.
            try
            {
                engine.Preferences.SetInt(Constants.CashGamesEnabledKey, 1);
                engine.Preferences.Save();
            }
            catch (Exception e)
            {
                LogCrashReportException(e);
            }
        }

        SwitchTo(Constants.GameScene);
    }

    public void OnProgressionRoomEnter()
    {
        // Cleared before the switch, so a value left from an earlier visit is not carried into the
        // room.
        ProgressionRoomReturnToStartMenu = false;
        SwitchTo(Constants.ProgressionRoomScene);
    }

    public void OnPlatformWillExit() => SwitchTo(Constants.StartMenuScene);

    public void LogCrashReportException(Exception exception) => CrashReports.Forward(services, exception);

    private void SwitchTo(string sceneName)
    {
        try
        {
            engine.Scenes.LoadScene(sceneName);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
    }

    /// <summary>
    /// A missing key gives the fallback silently. A value that is present but unreadable throws
    /// into this method's own catch, which reports it once and gives the same fallback.
    /// </summary>
    private int ReadInt(IReadOnlyDictionary<string, string> parameters, string key, int fallback)
    {
        try
        {
            if (!parameters.TryGetValue(key, out string? text)) return fallback;
            if (ParameterText.TryParseInt(text, out int value)) return value;
            throw new FormatException($"Game parameter {key} is not an integer.");
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
            return fallback;
        }
    }

    private bool ReadBool(IReadOnlyDictionary<string, string> parameters, string key)
    {
        // Follows the same pattern as ReadInt, with false as the fixed fallback, so a flag is on
        // only when its text parses as true.
        try
        {
            if (!parameters.TryGetValue(key, out string? text)) return false;
            if (ParameterText.TryParseBool(text, out bool value)) return value;
            throw new FormatException($"Game parameter {key} is not true or false.");
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
            return false;
        }
    }
}
