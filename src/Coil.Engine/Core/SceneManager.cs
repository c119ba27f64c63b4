namespace Coil.Engine;

/// <summary>Scenes registered by name with a builder; a switch happens at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly GameEngine engine;
    private string? requested;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    public Scene? Current { get; private set; }
    public string? PendingScene => requested;
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Raised after a new scene has been built and started.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Requests a switch at the end of the current frame; unknown names throw.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        requested = name;
    }

    internal void SwitchIfRequested()
    {
        if (requested == null) return;
        string name = requested;
        requested = null;
        SwitchNow(name);
    }

    /// <summary>Builds and starts a scene at once; only the host calls this outside a frame.</summary>
    public void SwitchNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        Current?.Unload();
        // A tap belongs to the scene that set it; the new scene's builder may set its own.
        engine.InputTap = null;
        engine.DropDelayedDestroys();
        engine.Scheduler.DropCancelled();
        var scene = new Scene(engine, name);
        Current = scene;
        try { builder(scene); }
        catch (Exception e) { engine.Log.LogError($"Building scene {name} threw: {e}"); }
        scene.Start();
        SceneLoaded?.Invoke(scene);
        if (engine.CollectsAfterSceneSwitch) CollectWhatTheSwitchLeft();
    }

    /// <summary>
    /// In a window the switch is a frame nobody watches closely: the old scene's objects and the
    /// new one's building garbage go now, so play starts on a fresh young-generation budget and a
    /// scene that allocates less than that budget runs without a collection. Young generations
    /// only: the long-lived heap is not walked. It stops every thread of the process, so engines
    /// that run side by side (verifiers) leave it to the runtime.
    /// </summary>
    private void CollectWhatTheSwitchLeft()
    {
        ForcedCollections++;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    /// <summary>Collections this engine's scene switches forced.</summary>
    public int ForcedCollections { get; private set; }
}
