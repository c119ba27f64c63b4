using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Builds the "Game" scene: camera, map, snake, head-up display, audio and the match controller.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene, GameServices services, GameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        var chosen = options ?? GameOptions.Default;
        // The rules never ask for a sound; a clip is synthesised only when first asked for.
        var sounds = chosen.RulesOnly ? null : chosen.Sounds ?? SoundBank.For(scene.Engine.Audio);
        scene.Background = GamePalette.Backdrop;
        scene.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

        var controller = scene.CreateObject("MatchController").AddComponent<MatchController>();
        controller.Services = services;
        controller.Setup = chosen.Setup;
        // A replayed match (re-simulated or watched) records nothing of its own.
        if (!chosen.RulesOnly && chosen.Setup == null)
        {
            // The tap sees the match's first frame: the one after this scene is built.
            controller.Recorder = new ReplayRecorder { Progress = services.Progress };
            scene.Engine.InputTap = controller.Recorder;
        }

        var snake = scene.CreateObject("Snake").AddComponent<SnakeController>();
        snake.matchController = controller;
        controller.snakeController = snake;
        snake.RulesOnly = chosen.RulesOnly;
        snake.Warm = chosen.Warm;
        // One ring material for the snake and every item, recoloured for each level's ground.
        controller.ItemOutlineMat = LevelPalette.Mat("item outline", LevelPalette.OutlineFor(LevelPalette.DesertGround));
        SnakeModels.FillTemplates(snake, controller.ItemOutlineMat);

        BuildCamera(scene, controller);
        MapObjects.Build(scene, controller);
        GameHud.Build(scene, controller);
        if (chosen.RulesOnly) SilentAudio.Build(scene, controller);
        else GameAudio.Build(scene, controller, sounds!);
        GamePalette.ApplyColours(controller);
        LevelContent.Wire(controller, scene, controller.canvas.GameObject, withSounds: !chosen.RulesOnly, sounds);
        // Where the field, the texts and the buttons go follows the view; a re-simulation needs it
        // too, since the buttons' places decide what a recorded press hits.
        MatchHudLayout.Build(controller, controller.canvas.GameObject);
        // The end-of-match panels come last so they draw, and take presses, on top.
        EndOfMatchContent.Build(controller, controller.canvas.GameObject, scene, withSounds: !chosen.RulesOnly, sounds);
        if (chosen.RulesOnly) BarePickups(controller);
        if (chosen.Autoplay) AddBot(scene, controller, snake);
        if (!chosen.RulesOnly && chosen.Setup == null) AddGhost(scene, services, chosen, controller);
    }

    /// <summary>The best run of the code, raced when there is one and racing is on; last, so it reads each frame after the match.</summary>
    private static void AddGhost(Scene scene, GameServices services, GameOptions options, MatchController controller)
    {
        if (services.CurrentMatch is not { } match) return;
        // A run the player chose to race is raced; else the best of the code, when racing is on.
        var best = services.RaceNext is { } chosen && chosen.Header.MatchCode == match.MatchCode ? chosen : null;
        services.RaceNext = null;
        bool racing = options.Ghost ?? GhostSetting.Enabled(scene.Engine.Preferences);
        if (best == null && racing && services.BestReplays is { Fetches: true } remote)
        {
            // The match starts at once; the ghost joins when its run has come.
            var size = services.MatchSetup?.MapSize is int asked and >= (int)MapSize.Small and <= (int)MapSize.Large ? (MapSize)asked : MapSize.Large;
            var waiting = GhostRacer.Waiting(scene, controller, match.MatchCode, MatchController.LongestSnakeOf(size, controller.SnakeSegmentLengthIncrease));
            controller.Ghost = waiting;
            remote.Fetch(match.MatchCode, services.Platform.CurrentPlayerId, waiting.Arrive);
            return;
        }
        if (best == null && racing) best = services.BestReplays?.Best(match.MatchCode, services.Platform.CurrentPlayerId);
        if (!GhostRacer.CanRace(best, match.MatchCode)) return;
        int cells = MatchController.LongestSnakeOf((MapSize)best!.Header.MapSize, controller.SnakeSegmentLengthIncrease);
        controller.Ghost = GhostRacer.Build(scene, controller, best, cells);
    }

    /// <summary>
    /// Fruit and gems without their spin, bob and sparks: the rules read only where pickups are,
    /// and these behaviours would otherwise run every frame of a re-simulation.
    /// </summary>
    private static void BarePickups(MatchController controller)
    {
        controller.FruitTemplates = controller.FruitTemplates.Select(t => new Template(t.Name, static _ => { })).ToList();
        controller.GemTemplates = controller.GemTemplates.Select(t => new Template(t.Name, static _ => { })).ToList();
    }

    /// <summary>The bot presses keys like a player; it is created last, so it reads each step after the snake.</summary>
    private static void AddBot(Scene scene, MatchController controller, SnakeController snake)
    {
        var bot = scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
        bot.Match = controller;
        bot.Snake = snake;
        controller.SteeredByBot = true;
    }

    private static void BuildCamera(Scene scene, MatchController controller)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Transform.LocalPosition = new Vector3(0, 62, 0);
        // A touch short of straight down, so walls and bodies show a little of their sides; the map
        // then sits about four cells low in the view, clear of the top bar and the corner buttons.
        obj.Transform.LocalEulerAngles = new Vector3(86, 0, 0);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = Constants.MediumMapCameraOrthographicSize;
        scene.MainCamera = camera;
        controller.MainCamera = camera;
        controller.CameraShake = obj.AddComponent<CameraShake>();
    }
}
