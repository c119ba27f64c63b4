using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>The real "Game" scene, with or without the bot, drawing from a seeded match sequence.</summary>
public sealed class AutoplayFixture
{
    /// <param name="best">Where the match finds a best run of its code to race; none by default.</param>
    /// <param name="ghost">The run's own choice about racing (<see cref="GameOptions.Ghost"/>); <paramref name="ghostSetting"/> is the settings' one.</param>
    /// <param name="asInAWindow">The scene switch collects what it left, as the window's engine does.</param>
    public AutoplayFixture(int mapSize, ulong seed, bool autoplay = true, int timeLimit = 120, SoundBank? sounds = null, bool asInAWindow = false,
        IBestReplays? best = null, bool? ghost = null, bool ghostSetting = true)
    {
        Platform = TestPlatform.Seeded(seed);
        Platform.PlayerId = 7;
        Crashes = new TestCrashReporting();
        Host = new HeadlessHost(new EngineOptions { Log = new EngineLog(Log.Add), CollectAfterSceneSwitch = asInAWindow });
        // The seed's digits are its match code, so the match's replay names the same sequence.
        var services = new GameServices(Platform, Crashes)
        {
            CurrentMatch = new TournamentMatch(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), null),
            MatchSetup = new MatchSetup(timeLimit, mapSize, false),
            Replays = Replays,
            BestReplays = best,
        };
        // Without the bot the scenes are registered as a player's game registers them, with no options.
        if (autoplay) CoilScenes.RegisterAll(Host.Engine, services, new GameOptions { Autoplay = true, Sounds = sounds, Ghost = ghost });
        else if (ghost != null) CoilScenes.RegisterAll(Host.Engine, services, new GameOptions { Ghost = ghost });
        else CoilScenes.RegisterAll(Host.Engine, services);
        if (!ghostSetting) GhostSetting.Set(Host.Engine.Preferences, false);
        // The match switches the log off when it is created; these runs want to hear every error.
        Host.Engine.Scenes.SceneLoaded += _ => Host.Engine.Log.Enabled = true;
        Host.LoadScene(Constants.GameScene);
        Match = Host.Scene!.FindComponent<MatchController>()!;
        Snake = Host.Scene.FindComponent<SnakeController>()!;
        Bot = Host.Scene.FindComponent<AutoplayBot>();
    }

    public HeadlessHost Host { get; }
    public TestReplaySink Replays { get; } = new();
    public TestPlatform Platform { get; }
    public TestCrashReporting Crashes { get; }
    public List<string> Log { get; } = new();
    public MatchController Match { get; }
    public SnakeController Snake { get; }
    public AutoplayBot? Bot { get; }

    /// <summary>The direction key the engine published in the frame just run, if any.</summary>
    public Key DirectionKeyThisFrame()
    {
        var input = Host.Engine.Input;
        foreach (var key in DirectionKeys)
            if (input.GetKeyDown(key)) return key;
        return Key.None;
    }

    public static readonly Key[] DirectionKeys = { Key.Up, Key.Down, Key.Left, Key.Right };
}
