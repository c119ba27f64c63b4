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
        var sounds = chosen.Sounds ?? new SoundBank();
        scene.Background = GamePalette.Backdrop;
        scene.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

        var controller = scene.CreateObject("MatchController").AddComponent<MatchController>();
        controller.Services = services;

        var snake = scene.CreateObject("Snake").AddComponent<SnakeController>();
        snake.matchController = controller;
        controller.snakeController = snake;
        SnakeModels.FillTemplates(snake);

        BuildCamera(scene, controller);
        MapObjects.Build(scene, controller);
        GameHud.Build(scene, controller);
        GameAudio.Build(scene, controller, sounds);
        GamePalette.ApplyColours(controller);
        // Level content replaces the placeholder colours, sounds and blip of the steps above.
        LevelContent.Wire(controller, scene, controller.canvas.GameObject, sounds);
        // The end-of-match panels come last so they draw, and take presses, on top.
        EndOfMatchContent.Build(controller, controller.canvas.GameObject, scene, sounds);
        if (chosen.Autoplay) AddBot(scene, controller, snake);
    }

    /// <summary>The bot presses keys like a player; it is created last, so it reads each step after the snake.</summary>
    private static void AddBot(Scene scene, MatchController controller, SnakeController snake)
    {
        var bot = scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
        bot.Match = controller;
        bot.Snake = snake;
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
        camera.Aspect = 9f / 16f;
        scene.MainCamera = camera;
        controller.MainCamera = camera;
        controller.CameraShake = obj.AddComponent<CameraShake>();
    }
}
