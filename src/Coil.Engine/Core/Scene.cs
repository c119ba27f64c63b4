namespace Coil.Engine;

/// <summary>The objects of one loaded scene, with the behaviours in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> behaviours = new(256);
    private readonly List<Behaviour> pendingStart = new(64);
    private readonly List<Canvas> canvases = new();
    // The behaviours that may update, in creation order: active and enabled ones join as they
    // become so; the loop drops those it finds hidden, disabled or with nothing to update.
    private readonly List<Behaviour> updating = new(64);
    private int updateCursor = -1;
    private long behavioursMade;

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;
    public IReadOnlyList<Canvas> Canvases => canvases;
    public bool IsStarted { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Changes whenever what the pointer or the focus can reach may have: an object holding (or
    /// above) a button, slider or pointer-blocking picture shown, hidden, moved or destroyed, or
    /// such a component added or its reach changed, or a canvas added or reordered. Not changed
    /// by anything else (a label shown, a picture recoloured), nor by layout.
    /// </summary>
    public int UiVersion { get; private set; }

    internal void UiChanged() => UiVersion++;

    /// <summary>The camera the world is drawn with.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Another scene drawn inside one of this scene's rectangles; null for none.</summary>
    public SceneInlay? Inlay { get; set; }

    /// <summary>Colour behind everything.</summary>
    public Color Background { get; set; } = new(30, 30, 40);

    /// <summary>Direction the scene's single light shines toward (world space).</summary>
    public System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.35f, -1f, 0.45f));

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    /// <summary>
    /// The position is set after the build, so it replaces one the template gave the root; it is
    /// local to the parent.
    /// </summary>
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var obj = template.Build(this, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    public GameObject? Find(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys at the end of this frame, or after a delay of scaled time.</summary>
    public void Destroy(GameObject? obj, double delay = 0) => Engine.Destroy(obj, delay);

    internal void AddRoot(GameObject obj) => roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal void RegisterBehaviour(Behaviour b)
    {
        b.CreationOrder = ++behavioursMade;
        behaviours.Add(b);
        if (IsStarted) pendingStart.Add(b);
        if (b.IsActiveAndEnabled) Wake(b);
    }

    /// <summary>A behaviour became active and enabled: it takes its place among those that update.</summary>
    internal void Wake(Behaviour b)
    {
        if (b.InUpdates || b.UpdatesNothing || b.GameObject.IsDestroyed) return;
        b.InUpdates = true;
        int at = updating.Count;
        if (at == 0 || updating[at - 1].CreationOrder < b.CreationOrder) { updating.Add(b); return; }
        int lo = 0, hi = at;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (updating[mid].CreationOrder < b.CreationOrder) lo = mid + 1; else hi = mid;
        }
        updating.Insert(lo, b);
        // Woken by an earlier one during the loop: the one being updated moved up a place.
        if (updateCursor >= lo) updateCursor++;
    }

    internal void RegisterCanvas(Canvas c)
    {
        canvases.Add(c);
        UiChanged();
    }

    internal void Start()
    {
        IsStarted = true;
        // Behaviours created during another's OnStart start in the next frame.
        int count = behaviours.Count;
        for (int i = 0; i < count; i++) StartOne(behaviours[i]);
        for (int i = count; i < behaviours.Count; i++) pendingStart.Add(behaviours[i]);
    }

    private void StartOne(Behaviour b)
    {
        // The Started check also absorbs duplicates: a behaviour created during Start enters
        // pendingStart twice, from RegisterBehaviour and from Start's second loop.
        if (b.Started || b.GameObject.IsDestroyed) return;
        // Set before the call, so an OnStart that throws is not tried again.
        b.Started = true;
        try { b.OnStart(); }
        catch (Exception e) { Engine.Log.LogError($"OnStart of {b.GetType().Name} threw: {e}"); }
    }

    internal void UpdateBehaviours()
    {
        if (pendingStart.Count > 0)
        {
            int n = pendingStart.Count;
            for (int i = 0; i < n; i++) StartOne(pendingStart[i]);
            pendingStart.RemoveRange(0, n);
        }
        // Behaviours made during the loop wait for the next frame.
        long madeBefore = behavioursMade;
        int stale = 0;
        for (updateCursor = 0; updateCursor < updating.Count; updateCursor++)
        {
            var b = updating[updateCursor];
            if (b.CreationOrder > madeBefore) break;
            if (!b.IsActiveAndEnabled) { stale++; continue; }
            if (!b.Started) continue;
            try { b.OnUpdate(); }
            catch (Exception e) { Engine.Log.LogError($"OnUpdate of {b.GetType().Name} threw: {e}"); }
            if (b.UpdatesNothing) stale++;
        }
        updateCursor = -1;
        if (stale > 0) updating.RemoveAll(static b => !b.StaysInUpdates());
    }

    internal void BroadcastFocus(bool focused)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            // Focus goes out before the frame's pending starts, so a behaviour still waiting for
            // OnStart misses the change.
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnApplicationFocus(focused); }
            catch (Exception e) { Engine.Log.LogError($"OnApplicationFocus threw: {e}"); }
        }
    }

    internal void CompactDestroyed()
    {
        behaviours.RemoveAll(static b => b.GameObject.IsDestroyed);
        pendingStart.RemoveAll(static b => b.GameObject.IsDestroyed);
        canvases.RemoveAll(static c => c.GameObject.IsDestroyed);
        updating.RemoveAll(static b => !b.StaysInUpdates());
    }

    internal void Unload()
    {
        IsUnloaded = true;
        for (int i = 0; i < roots.Count; i++) roots[i].MarkDestroyed();
        roots.Clear();
        behaviours.Clear();
        pendingStart.Clear();
        canvases.Clear();
        updating.Clear();
    }
}
