using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Runs an engine without a window at a fixed frame time, so tests drive whole matches exactly and
/// in milliseconds. Input goes through the same queue a window host fills.
/// </summary>
public sealed class HeadlessHost
{
    public const long DefaultFrameMicros = 16_667;

    public HeadlessHost(EngineOptions? options = null, long frameMicros = DefaultFrameMicros)
    {
        Engine = new GameEngine(options);
        FrameMicros = frameMicros;
    }

    private long frameMicros;

    public GameEngine Engine { get; }

    /// <summary>Real time of one frame; must be positive, or time-based runs would never end.</summary>
    public long FrameMicros
    {
        get => frameMicros;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            frameMicros = value;
        }
    }
    public Scene? Scene => Engine.CurrentScene;

    public void LoadScene(string name) => Engine.Scenes.SwitchNow(name);

    public void Step() => Engine.Step(FrameMicros);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameMicros);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        long target = Engine.Clock.UnscaledTimeMicros + Clock.ToMicros(seconds);
        while (Engine.Clock.UnscaledTimeMicros < target) Engine.Step(FrameMicros);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1_000_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FrameMicros);
        }
        return condition();
    }

    /// <summary>Queues a key press for the next frame.</summary>
    public void PressKey(Key key) => Engine.Input.QueueKeyDown(key);

    public void Click(Vector2 canvasPosition) => Engine.Input.QueueClick(canvasPosition);

    /// <summary>Clicks the centre of a button's drawn rectangle.</summary>
    public void Click(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Click(button.GameObject.GetComponent<UiRect>()!.DrawRect.Center);
    }

    public void Touch(TouchPhase phase, Vector2 position, int finger = 0) =>
        Engine.Input.QueueTouch(new Touch(finger, phase, position));
}
