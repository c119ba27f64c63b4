using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Objects built from templates, kept for reuse within one scene: a released object is hidden and
/// handed out again, at the rotation and scale its template gave it, before a new one is built.
/// Once the pool holds as many objects of a template as were ever out at once, taking and
/// releasing them allocates nothing. Its children's state is the caller's to restore.
/// Releases with a delay count scaled time, as <see cref="Scene.Destroy"/> does.
/// </summary>
public sealed class TemplatePool : Behaviour
{
    private sealed class Entry(Template template, Quaternion rotation, Vector3 scale)
    {
        public Template Template { get; } = template;
        public Quaternion Rotation { get; } = rotation;
        public Vector3 Scale { get; } = scale;
        public bool Free { get; set; }
        public long ReleaseDue { get; set; } = -1;
    }

    private readonly Dictionary<GameObject, Entry> entries = new();
    private readonly Dictionary<Template, Stack<GameObject>> free = new();
    private readonly PriorityQueue<GameObject, long> delayed = new();

    /// <summary>Objects of <paramref name="template"/> waiting to be taken.</summary>
    public int FreeCount(Template template) => free.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>A hidden object of the template, shown again at <paramref name="position"/>, or a new one.</summary>
    public GameObject Take(Template template, Vector3 position, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                if (obj.IsDestroyed) { entries.Remove(obj); continue; }
                var entry = entries[obj];
                entry.Free = false;
                obj.SetParent(parent);
                obj.Transform.LocalRotation = entry.Rotation;
                obj.Transform.LocalScale = entry.Scale;
                obj.Transform.LocalPosition = position;
                obj.SetActive(true);
                return obj;
            }
        }
        var built = Scene.Instantiate(template, position, parent);
        entries[built] = new Entry(template, built.Transform.LocalRotation, built.Transform.LocalScale);
        return built;
    }

    /// <summary>
    /// Hides the object and keeps it for its template, now or after <paramref name="delay"/> seconds;
    /// an object the pool did not build is destroyed instead.
    /// </summary>
    public void Release(GameObject? obj, double delay = 0)
    {
        if (obj == null) return;
        // Destroyed by someone else: the pool forgets it rather than keep it to the scene's end.
        if (obj.IsDestroyed) { entries.Remove(obj); return; }
        if (!entries.TryGetValue(obj, out var entry)) { Scene.Destroy(obj, delay); return; }
        if (entry.Free) return;
        if (delay > 0)
        {
            // A later release of the same object replaces the earlier one.
            entry.ReleaseDue = Clock.TimeMicros + Clock.ToMicros(delay);
            delayed.Enqueue(obj, entry.ReleaseDue);
            return;
        }
        entry.ReleaseDue = -1;
        entry.Free = true;
        obj.SetActive(false);
        if (!free.TryGetValue(entry.Template, out var stack)) free[entry.Template] = stack = new Stack<GameObject>();
        stack.Push(obj);
    }

    protected internal override void OnUpdate()
    {
        long now = Clock.TimeMicros;
        while (delayed.TryPeek(out var obj, out long due) && due <= now)
        {
            delayed.Dequeue();
            if (entries.TryGetValue(obj, out var entry) && !entry.Free && entry.ReleaseDue == due) Release(obj);
        }
    }
}
