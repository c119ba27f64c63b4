/*
 * Sets up a small engine run for the tests and gives them a component to watch. TestWorld loads
 * one scene as it is built, so a test can add objects at once and then move time on with Step.
 * Probe is driven from two sides: the engine calls its lifecycle overrides, and tests schedule A,
 * B and C, whose runs it keeps with their scaled time.
 */
namespace Coil.Engine.Tests;

/// <summary>A headless engine with one empty scene loaded, quiet log captured for assertions.</summary>
internal sealed class TestWorld
{
    public TestWorld(long frameMicros = HeadlessHost.DefaultFrameMicros, Action<Scene>? build = null, Preferences? preferences = null)
    {
        Host = new HeadlessHost(new EngineOptions { Log = new EngineLog(LogLines.Add), Preferences = preferences }, frameMicros);
        // Registered before LoadScene asks for it by name; the build callback fills the scene
        // during that load.
        Host.Engine.Scenes.Register("Main", s => build?.Invoke(s));
        Host.LoadScene("Main");
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Clock Clock => Host.Engine.Clock;
    public Scene Scene => Host.Scene!;
    public List<string> LogLines { get; } = new();

    public T Add<T>(string name = "obj", GameObject? parent = null) where T : Component, new() =>
        Scene.CreateObject(name, parent).AddComponent<T>();

    public void Step(int frames = 1) => Host.Step(frames);
}

/// <summary>A behaviour that records what happens to it, with a few named operations to schedule.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Events { get; set; } = new();
    public List<(string Op, long At)> Runs { get; } = new();
    public Action<Probe>? WhenA { get; set; }
    public Action<Probe>? WhenB { get; set; }
    public Action<Probe>? WhenUpdate { get; set; }
    public int Updates { get; private set; }
    public string Tag { get; set; } = "";

    public void A() { Ran(nameof(A)); WhenA?.Invoke(this); }
    public void B() { Ran(nameof(B)); WhenB?.Invoke(this); }
    public void C() => Ran(nameof(C));

    /// <summary>
    /// Records before the WhenA or WhenB callback is invoked, so a callback that reads Count
    /// already sees the current run, and a callback that throws still leaves its run recorded.
    /// </summary>
    private void Ran(string op)
    {
        Runs.Add((op, Clock.TimeMicros));
        Events.Add(Tag + op);
    }

    protected override void OnCreated() => Events.Add(Tag + "created");
    protected override void OnEnabled() => Events.Add(Tag + "enabled");
    protected override void OnDisabled() => Events.Add(Tag + "disabled");
    protected internal override void OnStart() => Events.Add(Tag + "start");

    protected internal override void OnUpdate()
    {
        Updates++;
        Events.Add(Tag + "update");
        WhenUpdate?.Invoke(this);
    }

    public int Count(string op) => Runs.Count(r => r.Op == op);
}
