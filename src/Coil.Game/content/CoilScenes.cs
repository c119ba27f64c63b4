using Coil.Engine;

namespace Coil.Game;

/// <summary>Registers every scene of the game with the engine.</summary>
public static class CoilScenes
{
    /// <summary>A small scene that exercises the window host: world, canvas, input and audio.</summary>
    public const string HostCheck = "HostCheck";

    public static void RegisterAll(GameEngine engine, GameServices services, GameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var given = options ?? GameOptions.Default;
        // One bank for every scene, so the sounds are synthesised once and not again for every match.
        var chosen = given.Sounds != null ? given : given with { Sounds = SoundBank.For(engine.Audio) };
        ControlSettings.Attach(engine);
        engine.Scenes.Register(Constants.StartMenuScene, scene => StartMenuBuilder.Build(scene, services, chosen.Sounds));
        engine.Scenes.Register(Constants.ProgressionRoomScene, scene =>
        {
            var shared = SnakeModels.SharedParts.Create();
            ProgressionRoomBuilder.Build(scene, services, (parent, k) => RoomSnakeModel.Build(parent, k, shared), k => SnakeLooks.All[k].Body[0]);
        });
        engine.Scenes.Register(HostCheck, scene => HostCheckScene.Build(scene, services));
        engine.Scenes.Register(Constants.GameScene, s => GameSceneBuilder.Build(s, services, chosen));
        engine.Scenes.Register(Constants.ReplayScene, s => ReplayViewerBuilder.Build(s, services));
        engine.Scenes.Register(Constants.ReplaysScene, s => ReplaysScreen.Build(s, services));
    }
}
