namespace Coil.Engine;

/// <summary>The root of a UI tree, laid out in reference units (1080 × 1920, portrait).</summary>
public sealed class Canvas : Component
{
    public const float DefaultWidth = 1080;
    public const float DefaultHeight = 1920;

    public float ReferenceWidth { get; set; } = DefaultWidth;
    public float ReferenceHeight { get; set; } = DefaultHeight;

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder { get; set; }

    protected internal override void OnAttached()
    {
        Scene.RegisterCanvas(this);
        if (GameObject.GetComponent<UiRect>() == null) GameObject.AddComponent<UiRect>();
    }
}
