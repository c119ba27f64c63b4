namespace Coil.Engine;

/// <summary>
/// The root of a UI tree, laid out in reference units (1080 × 1920, portrait). In a wide view
/// it stays centred at that size, or, with <see cref="FillsView"/>, takes the view's whole width.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultWidth = 1080;
    public const float DefaultHeight = 1920;

    private float referenceWidth = DefaultWidth;
    private int sortOrder;

    public float ReferenceWidth
    {
        get => FillsView ? Engine.View.Width : referenceWidth;
        set => referenceWidth = value;
    }

    public float ReferenceHeight { get; set; } = DefaultHeight;

    /// <summary>The canvas is as wide as the view (a layout that uses a wide window), not centred in it.</summary>
    public bool FillsView { get; set; }

    /// <summary>Where the canvas's left edge sits in the view.</summary>
    public float ViewOffsetX => FillsView ? 0 : MathF.Max(0, (Engine.View.Width - referenceWidth) / 2);

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => SetUi(ref sortOrder, value);
    }

    protected internal override void OnAttached()
    {
        Scene.RegisterCanvas(this);
        if (GameObject.GetComponent<UiRect>() == null) GameObject.AddComponent<UiRect>();
    }
}
