namespace Coil.Engine;

/// <summary>
/// One engine instance: clock, scheduler, input, scenes, preferences, audio, host services.
/// Nothing here is static, so several engines (tests) run side by side.
///
/// Frame order: input snapshot → the mute key → focus changes and pointer events (clicks, slider drags) →
/// focus navigation keys → OnUpdate
/// of active behaviours (creation order) → due scheduled calls and routine steps → delayed destroys
/// that fell due → posted main-thread work → deferred destroys → requested scene switch (with its
/// young-generation collection where the engine was asked for one).
/// </summary>
public sealed class GameEngine
{
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly PriorityQueue<GameObject, long> delayedDestroys = new(64);
    private long objectIds;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Input = new InputState();
        Scenes = new SceneManager(this);
        MainThread = new MainThread();
        Log = options.Log ?? new EngineLog();
        Preferences = options.Preferences ?? Preferences.InMemory();
        Audio = options.Audio ?? new SilentAudioDevice(Clock);
        Host = options.Host ?? new NullHostServices();
        Random = new Random(options.RandomSeed);
        CollectsAfterSceneSwitch = options.CollectAfterSceneSwitch;
        Ui = new UiSystem(this);
    }

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public MainThread MainThread { get; }
    public EngineLog Log { get; }
    public Preferences Preferences { get; }
    public IAudioDevice Audio { get; }
    public IHostServices Host { get; }
    public UiSystem Ui { get; }

    /// <summary>Whether a scene switch ends with a young-generation collection (<see cref="EngineOptions.CollectAfterSceneSwitch"/>).</summary>
    public bool CollectsAfterSceneSwitch { get; }

    /// <summary>The drawing area in reference units; the window host sets it from the window's shape.</summary>
    public ViewSize View { get; set; } = ViewSize.Portrait;

    /// <summary>Sees every frame's time and published input (replay recording); null when nobody listens.</summary>
    public IInputTap? InputTap { get; set; }

    /// <summary>Cosmetic randomness only (particles, shakes); nothing that shapes a match uses it.</summary>
    public Random Random { get; }

    public Scene? CurrentScene => Scenes.Current;

    private bool muted;

    /// <summary>Silences every source while set; the mute key switches it in any scene.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            MutedChanged?.Invoke(value);
        }
    }

    public event Action<bool>? MutedChanged;

    /// <summary>Notable events of the run ("turn Left"), for a host's trace; nothing listens by default.</summary>
    public event Action<string>? Noted;

    public void Note(string what) => Noted?.Invoke(what);
    public bool QuitRequested { get; private set; }

    internal long NextObjectId() => ++objectIds;

    /// <summary>Component look-ups by type so far (<see cref="GameObject.GetComponent{T}"/>): work a frame does, counted.</summary>
    public long ComponentLookups { get; internal set; }

    /// <summary>Runs one frame that lasted <paramref name="frameMicros"/> of real time.</summary>
    public void Step(long frameMicros)
    {
        Clock.Advance(frameMicros);
        Input.BeginFrame();
        InputTap?.FramePublished(Clock.UnscaledDeltaMicros, Input, View);
        if (Input.GetKeyDown(Key.Mute))
        {
            Input.ConsumeKey(Key.Mute);
            Muted = !Muted;
        }
        var scene = Scenes.Current;
        if (scene != null)
        {
            if (Input.FocusChanged) scene.BroadcastFocus(Input.HasFocus);
            Ui.ProcessPointer(scene);
            Ui.ProcessKeys(scene);
            scene.UpdateBehaviours();
        }
        Scheduler.RunDue();
        ProcessDelayedDestroys();
        MainThread.Drain(Log);
        ProcessDestroys();
        Scenes.SwitchIfRequested();
    }

    public void Destroy(GameObject? obj, double delay = 0)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0)
        {
            delayedDestroys.Enqueue(obj, Clock.TimeMicros + Clock.ToMicros(delay));
            return;
        }
        obj.MarkDestroyed();
        destroyQueue.Add(obj);
    }

    public void Quit() { QuitRequested = true; Host.Quit(); }

    /// <summary>Opens a web address with the system opener; only http and https are accepted.</summary>
    /// <returns>False when the address was refused or the opener could not take it.</returns>
    public bool OpenUrl(string? url)
    {
        if (!UrlPolicy.IsWebUrl(url)) { Log.LogError($"Refused to open a non-web address."); return false; }
        return Host.OpenUrl(url!);
    }

    internal void DropDelayedDestroys() => delayedDestroys.Clear();

    private void ProcessDelayedDestroys()
    {
        long now = Clock.TimeMicros;
        while (delayedDestroys.TryPeek(out var obj, out long due) && due <= now)
        {
            delayedDestroys.Dequeue();
            Destroy(obj);
        }
    }

    private void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DetachFromParent();
        destroyQueue.Clear();
        Scenes.Current?.CompactDestroyed();
    }
}

public sealed class EngineOptions
{
    public EngineLog? Log { get; init; }
    public Preferences? Preferences { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IHostServices? Host { get; init; }
    public int RandomSeed { get; init; } = 12345;

    /// <summary>
    /// A scene switch collects the garbage it left (a window: play starts on a fresh budget).
    /// Off by default: the collection stops every thread, and engines side by side must not.
    /// </summary>
    public bool CollectAfterSceneSwitch { get; init; }
}
