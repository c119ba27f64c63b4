using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Fades a countdown bar in while it is narrower than it is tall: a sliver that thin would poke
/// out past the round end of the pill button it fills.
/// </summary>
public sealed class CountdownBarLook : Behaviour
{
    public Color FullColor = new(0, 0, 0, 64);

    private UiRect rect = null!;
    private Picture picture = null!;

    protected override void OnCreated()
    {
        rect = GameObject.GetComponent<UiRect>()!;
        picture = GameObject.GetComponent<Picture>()!;
    }

    protected override void OnUpdate()
    {
        if (rect == null || picture == null) return;
        var size = rect.Size;
        float t = size.Y > 0 ? Math.Clamp(size.X / size.Y, 0f, 1f) : 1f;
        picture.Color = FullColor.WithAlpha(FullColor.Alpha * t);
    }
}
