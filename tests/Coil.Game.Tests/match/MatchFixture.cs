/*
 * Builds a headless host around the real game scene and hands tests the match, the snake and the
 * platform and crash-report doubles. Start is the way in: it prepares platform and preferences,
 * registers and loads the scene, then wraps the result. The Run methods step frames until time or
 * the snake reaches a given point, and the static helpers reach non-public fields by reflection.
 */
using Xunit;
using System.Reflection;
using Coil.Engine;

namespace Coil.Game.Tests;

/// <summary>A headless engine with the real "Game" scene loaded at 60 frames a second.</summary>
internal sealed class MatchFixture
{
    public const double Frame = 1.0 / 60;

    /// <summary>
    /// Needs a host whose scene is already loaded, since it looks up the components at once.
    /// </summary>
    private MatchFixture(HeadlessHost host, TestPlatform platform, TestCrashReporting reporter)
    {
        Host = host;
        Platform = platform;
        Reporter = reporter;
        Match = host.Scene!.FindComponent<MatchController>()!;
        Snake = host.Scene!.FindComponent<SnakeController>()!;
    }

    public HeadlessHost Host { get; }
    public TestPlatform Platform { get; }
    public TestCrashReporting Reporter { get; }
    public MatchController Match { get; }
    public SnakeController Snake { get; }
    public GameEngine Engine => Host.Engine;
    /// <summary>
    /// Scaled time, which stands still while the match is paused. RunTo waits on it, so calling
    /// RunTo during a pause would loop forever.
    /// </summary>
    public double Time => Engine.Clock.Time;

    /// <summary>
    /// Both callbacks run before the scene loads, because start-up reads the platform and the
    /// preferences while loading. A change made after Start returns comes too late for that.
    /// </summary>
    public static MatchFixture Start(int timeLimit = 120, int mapSize = 2, bool cashGame = false,
        Action<Preferences>? prefs = null, Action<TestPlatform>? platformSetup = null, int previousSnake = 0)
    {
        var platform = new TestPlatform { PlayerId = 4242 };
        platformSetup?.Invoke(platform);
        var reporter = new TestCrashReporting();
        var preferences = Preferences.InMemory();
        prefs?.Invoke(preferences);
        var host = new HeadlessHost(new EngineOptions { Preferences = preferences, Log = new EngineLog(static _ => { }) }, 16_667);
        var services = new GameServices(platform, reporter) { MatchSetup = new MatchSetup(timeLimit, mapSize, cashGame), LastSnake = previousSnake };
        host.Engine.Scenes.Register(Constants.GameScene, s => GameSceneBuilder.Build(s, services));
        host.LoadScene(Constants.GameScene);
        return new MatchFixture(host, platform, reporter);
    }

    /// <summary>Steps frames until scaled time reaches <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        while (Time < seconds - 1e-9) Host.Step();
    }

    /// <summary>Runs until the countdown has released the snake (its first step has run).</summary>
    public void RunToSnakeStart() => Assert.True(Host.RunUntil(() => Snake.IsMoving, 1000));

    /// <summary>Runs frames until the snake has taken <paramref name="steps"/> more steps.</summary>
    public void RunSteps(int steps)
    {
        // A step is seen as a change of the head's cell. The guard gives up after 100 frames per
        // step, so a stopped snake ends the loop without failing the test.
        for (int i = 0; i < steps; i++)
        {
            var before = Snake.Head;
            int guard = 0;
            while (Snake.Head == before && guard++ < 100) Host.Step();
        }
    }

    public static T GetPrivate<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target)!;

    /// <summary>
    /// Writes the field itself and so bypasses any property setter. A misspelt name fails with a
    /// null reference.
    /// </summary>
    public static void SetPrivate(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
