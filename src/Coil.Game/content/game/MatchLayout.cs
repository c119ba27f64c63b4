using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Follows the view's shape: places the camera so the map fills the field and moves the head-up
/// texts between the phone layout's top bar and the side panel of a wide window. It works only
/// when the view or the map changes, so a frame of steady play costs one comparison.
/// </summary>
public sealed class MatchLayout : Behaviour
{
    /// <summary>Room kept between a zoomed announcement and the edges of its area.</summary>
    private const float AnnounceInset = 24;

    private readonly List<Slot> slots = new(16);
    private ViewSize laidOutFor;
    private int laidOutMapWidth = -1, laidOutMapHeight = -1;
    private Vector3 laidOutGround;

    public MatchController Match = null!;
    public Picture? PanelBackground;
    /// <summary>Objects shown only in the wide layout's panel.</summary>
    public readonly List<GameObject> WideOnly = new();

    /// <summary>The arrangement last applied.</summary>
    public MatchArrangement Current { get; private set; }

    /// <summary>One HUD object: its phone placement, kept, and where it goes in the side panel.</summary>
    private sealed class Slot
    {
        public required UiRect Rect;
        public required Vector2 AnchorMin, AnchorMax, Pivot, Position, Size;
        public required Func<MatchArrangement, (Vector2 Pivot, Vector2 Position, Vector2 Size)> Wide;
    }

    /// <summary>Registers a HUD object with the place it takes in the side panel (pivot, position in view units, size).</summary>
    public void Add(GameObject? obj, Func<MatchArrangement, (Vector2 Pivot, Vector2 Position, Vector2 Size)> wide)
    {
        var rect = obj?.GetComponent<UiRect>();
        if (rect == null) return;
        slots.Add(new Slot
        {
            Rect = rect, AnchorMin = rect.AnchorMin, AnchorMax = rect.AnchorMax, Pivot = rect.Pivot,
            Position = rect.AnchoredPosition, Size = rect.SizeDelta, Wide = wide,
        });
    }

    protected override void OnUpdate()
    {
        var ground = Match.GroundObject?.Transform.Position ?? Vector3.Zero;
        if (Engine.View == laidOutFor && Match.mapWidth == laidOutMapWidth && Match.mapHeight == laidOutMapHeight && ground == laidOutGround) return;
        Refresh();
    }

    /// <summary>Lays the match out for the current view now (the map size or level has just changed).</summary>
    public void Refresh()
    {
        var camera = Match.MainCamera;
        laidOutFor = Engine.View;
        laidOutMapWidth = Match.mapWidth;
        laidOutMapHeight = Match.mapHeight;
        var ground = Match.GroundObject?.Transform.Position ?? Vector3.Zero;
        laidOutGround = ground;
        var cameraPos = camera.Transform.LocalPosition;
        var a = MatchArrangement.For(laidOutFor, Match.mapWidth, Match.mapHeight, Match.PortraitCameraSize, cameraPos.Y, camera.Transform.LocalEulerAngles.X);
        Current = a;
        // The phone layout keeps the phone's canvas, centred; the wide one spreads over the view.
        if (Match.canvas != null) Match.canvas.FillsView = a.Wide;

        camera.OrthographicSize = a.CameraSize;
        if (Match.GroundObject != null)
        {
            var rest = new Vector3(ground.X + a.CameraShiftX, cameraPos.Y, ground.Z + a.CameraShiftZ);
            Match.CameraShake?.UpdateInitialPosition(rest);
            camera.Transform.LocalPosition = rest;
        }

        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!a.Wide)
            {
                s.Rect.AnchorMin = s.AnchorMin;
                s.Rect.AnchorMax = s.AnchorMax;
                s.Rect.Pivot = s.Pivot;
                s.Rect.AnchoredPosition = s.Position;
                s.Rect.SizeDelta = s.Size;
                continue;
            }
            var (pivot, position, size) = s.Wide(a);
            s.Rect.AnchorMin = s.Rect.AnchorMax = Vector2.Zero;
            s.Rect.Pivot = pivot;
            s.Rect.AnchoredPosition = position;
            s.Rect.SizeDelta = size;
        }
        if (PanelBackground != null) PanelBackground.Roundness = a.Wide ? 0.04f : 0;
        for (int i = 0; i < WideOnly.Count; i++) WideOnly[i].SetActive(a.Wide);

        // Zoomed texts are clamped to their area, so even the largest zoom stays inside it.
        if (Match.AnnounceText != null) Match.AnnounceText.MaxDrawnWidth = a.Field.Width - 2 * AnnounceInset;
        if (Match.NotificationText != null)
            Match.NotificationText.MaxDrawnWidth = (a.Wide ? a.Panel.Width : a.Field.Width) - 2 * AnnounceInset;
    }
}
