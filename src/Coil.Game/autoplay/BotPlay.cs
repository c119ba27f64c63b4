using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The built-in bot's own play of a match code, without a window or a recording: what a server
/// compares submitted plays with, so a bot's match handed in as a player's is known for what it is.
/// </summary>
public static class BotPlay
{
    private const long FrameMicros = 16_667;

    /// <summary>Plays the code's match with the bot steering; null when no match could be built or it never ended.</summary>
    public static ReplayPlay? Of(string matchCode, int timeLimit, int mapSize, bool cashGame)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog(static _ => { }) });
        engine.Ui.TracksHover = false;
        var services = new GameServices(new ReplayPlatform(matchCode, 0), new NoCrashReporting())
        {
            CurrentMatch = new TournamentMatch(matchCode, null),
        };
        var options = new GameOptions { RulesOnly = true, Autoplay = true, Setup = new MatchSetup(timeLimit, mapSize, cashGame, 0) };
        engine.Scenes.Register(Constants.GameScene, scene => GameSceneBuilder.Build(scene, services, options));
        engine.Scenes.SwitchNow(Constants.GameScene);
        var match = engine.CurrentScene?.FindComponent<MatchController>();
        if (match == null) return null;
        var trace = new PlayTrace();
        match.Trace = trace;
        // Clock gems add time; a match that outlasts every frame a replay may hold has no play.
        for (int frame = 0; frame < ReplayFormat.MaxFrames && !match.gameEnded; frame++) engine.Step(FrameMicros);
        return match.gameEnded ? trace.Finish(match.CurrentOutcome) : null;
    }
}
