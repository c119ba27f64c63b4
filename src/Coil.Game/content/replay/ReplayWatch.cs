using Coil.Engine;

namespace Coil.Game;

/// <summary>What the replay viewer is to show next, and the scene it goes back to.</summary>
public sealed class ReplayWatch
{
    public ReplayData? Replay { get; private set; }

    /// <summary>Where Back and Escape lead: the scene the replay was opened from.</summary>
    public string ReturnScene { get; private set; } = Constants.StartMenuScene;

    /// <summary>The speed the viewer starts at (1, 2, 4 or 8).</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Sets the replay without opening it (the command line's, before its first scene).</summary>
    public void Choose(ReplayData replay, string returnScene, int speed = 1)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        ReturnScene = returnScene;
        Speed = speed;
    }

    /// <summary>Opens the viewer on the replay; Back leads to the scene showing now.</summary>
    public void Open(GameEngine engine, ReplayData replay)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Choose(replay, engine.CurrentScene?.Name ?? Constants.StartMenuScene);
        engine.Scenes.LoadScene(Constants.ReplayScene);
    }
}
