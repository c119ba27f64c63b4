using System.Numerics;

namespace Coil.Engine;

/// <summary>A named node of a scene: transform, children, components and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // Active itself and under active, living parents: kept as they change, since every frame asks it of every behaviour.
    private bool hierarchyActive;
    // Buttons, sliders and pointer-blocking pictures here and below: only changes to such a
    // subtree can change what the UI reaches, so only they tell it (Scene.UiVersion).
    private int reachables;

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.Engine.NextObjectId();
        if (parent != null) { Parent = parent; parent.children.Add(this); }
        else scene.AddRoot(this);
        // Late work of an unloaded scene may still create objects; they are born dead.
        if (scene.IsUnloaded) IsDestroyed = true;
        hierarchyActive = !IsDestroyed && (parent == null || parent.hierarchyActive);
    }

    public long Id { get; }
    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Optional marker used by renderers to keep per-object caches.</summary>
    public object? RenderTag { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => hierarchyActive;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = hierarchyActive;
        activeSelf = value;
        if (reachables > 0) Scene.UiChanged();
        // Every flag of the subtree is right before any behaviour hears of the change.
        UpdateHierarchyActive(always: false);
        bool isActive = hierarchyActive;
        if (wasActive != isActive) NotifyActiveChanged(isActive);
    }

    private void UpdateHierarchyActive(bool always)
    {
        bool now = activeSelf && !IsDestroyed && (Parent == null || Parent.hierarchyActive);
        if (now == hierarchyActive && !always) return;
        hierarchyActive = now;
        if (now)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour { Enabled: true } b) Scene.Wake(b);
        for (int i = 0; i < children.Count; i++) children[i].UpdateHierarchyActive(always);
    }

    private void NotifyActiveChanged(bool isActive)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.HierarchyActiveChanged(isActive);
        // A child that is itself switched off was inactive before and stays so, hence its subtree
        // is skipped.
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) children[i].NotifyActiveChanged(isActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.GameObject = this;
        components.Add(component);
        if (component is Button or Slider or Picture { BlocksPointer: true }) AddReachables(1);
        // A blocker's look-ups (its rectangle, whether it is a canvas) may have changed too.
        if (reachables > 0) Scene.UiChanged();
        component.OnAttached();
        if (component is Behaviour b) Scene.RegisterBehaviour(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        Scene.Engine.ComponentLookups++;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Direct child by name, or a path "a/b/c" through direct children.</summary>
    public GameObject? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? name : name[..slash];
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed || c.Name != first) continue;
            // The first living child with the name decides: with two children "a", the path "a/b"
            // gives null if the first has no "b", even when the second has one.
            return slash < 0 ? c : c.Find(name[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>Depth-first search of every descendant by name.</summary>
    public GameObject? FindDeep(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public GameObject GetChild(int index) => children[index];
    public int ChildCount => children.Count;

    public GameObject AddChild(string name) => new(Scene, name, this);

    public void SetParent(GameObject? parent)
    {
        if (Parent == parent) return;
        if (Parent != null) Parent.children.Remove(this); else Scene.RemoveRoot(this);
        Parent?.AddReachables(-reachables);
        Parent = parent;
        if (parent != null) parent.children.Add(this); else Scene.AddRoot(this);
        parent?.AddReachables(reachables);
        UpdateHierarchyActive(always: true);
        if (reachables > 0) Scene.UiChanged();
    }

    /// <summary>Counts reachable components added (or taken away) here, up the chain of parents.</summary>
    internal void AddReachables(int count)
    {
        if (count == 0) return;
        for (var o = this; o != null; o = o.Parent) o.reachables += count;
        Scene.UiChanged();
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (hierarchyActive) UpdateHierarchyActive(always: false);
        if (reachables > 0) Scene.UiChanged();
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) b.CancelEverything();
            components[i].OnDestroyed();
        }
        for (int i = 0; i < children.Count; i++) children[i].MarkDestroyed();
    }

    internal void DetachFromParent()
    {
        Parent?.AddReachables(-reachables);
        if (Parent != null) Parent.children.Remove(this); else Scene.RemoveRoot(this);
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => Name;
}
