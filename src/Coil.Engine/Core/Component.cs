namespace Coil.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameEngine Engine => GameObject.Scene.Engine;

    /// <summary>Called once, right after the component is attached.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the owning object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Tells the UI that this component's reach changed; nothing to tell before it is attached.</summary>
    private protected void UiChanged()
    {
        if (GameObject is { } owner) owner.Scene.UiChanged();
    }

    /// <summary>Sets a field the UI's reach depends on, telling the UI only when it changes.</summary>
    private protected void SetUi<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        UiChanged();
    }
}
