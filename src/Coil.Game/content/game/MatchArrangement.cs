using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Where the field and the head-up panel go in the view, and the camera that puts the map on the
/// field. A portrait view keeps the phone layout (texts in the top bar, the map below it); a wide
/// view gives the map the full height and puts the texts in a panel beside it, wherever that field
/// is the larger of the two.
/// </summary>
public readonly record struct MatchArrangement(bool Wide, Rect Field, Rect Panel, float CameraSize, float CameraShiftX, float CameraShiftZ)
{
    public const float Margin = 40;
    public const float PanelWidth = 640;

    /// <param name="portraitCameraSize">The map size's camera in the phone layout.</param>
    /// <param name="cameraHeight">The camera's height above the ground.</param>
    /// <param name="pitchDegrees">The camera's tilt; 90 looks straight down.</param>
    public static MatchArrangement For(ViewSize view, int mapWidth, int mapHeight, float portraitCameraSize, float cameraHeight, float pitchDegrees)
    {
        // The walls stand one cell outside the grid on every side.
        float worldW = Math.Max(1, mapWidth) + 2, worldH = Math.Max(1, mapHeight) + 2;
        float pitch = Math.Clamp(pitchDegrees, 1, 90) * MathF.PI / 180;
        // A tilted camera looks at a point this far up the map from the one below it.
        float lookAhead = cameraHeight * MathF.Cos(pitch) / MathF.Sin(pitch);
        float h = view.Height;

        float perUnit = h / (2 * MathF.Max(0.1f, portraitCameraSize));
        float fw = worldW * perUnit, fh = worldH * perUnit * MathF.Sin(pitch);
        float cy = h / 2 - lookAhead * perUnit * MathF.Sin(pitch);
        // The phone layout in the middle of the view: its top bar spans the phone's width there.
        var phone = new MatchArrangement(false, new Rect((view.Width - fw) / 2, cy - fh / 2, fw, fh),
            new Rect((view.Width - Canvas.DefaultWidth) / 2, h - HudTopBarHeight, Canvas.DefaultWidth, HudTopBarHeight), portraitCameraSize, 0, 0);
        if (!view.IsWide) return phone;
        var wide = BesidePanel(view, worldW, worldH, pitch, lookAhead);
        // A window only a little wider than a phone has no room for a full-height field beside the
        // panel; there the phone layout, whose field is then the larger, stays.
        return wide.Field.Height >= phone.Field.Height ? wide : phone;
    }

    private static MatchArrangement BesidePanel(ViewSize view, float worldW, float worldH, float pitch, float lookAhead)
    {
        float h = view.Height;
        float fieldH = h - 2 * Margin;
        float fieldW = fieldH * worldW / worldH;
        // Not quite room for the full height: the field gives way so the panel still fits.
        float room = view.Width - PanelWidth - 3 * Margin;
        if (fieldW > room)
        {
            fieldW = MathF.Max(1, room);
            fieldH = fieldW * worldH / worldW;
        }
        float left = (view.Width - (fieldW + Margin + PanelWidth)) / 2;
        var fieldRect = new Rect(left, (h - fieldH) / 2, fieldW, fieldH);
        var panel = new Rect(left + fieldW + Margin, Margin, PanelWidth, h - 2 * Margin);
        float size = worldH * MathF.Sin(pitch) / 2 * (h / fieldH);
        float worldPerView = 2 * size / h;
        float shiftX = (view.Width / 2 - fieldRect.Center.X) * worldPerView;
        return new MatchArrangement(true, fieldRect, panel, size, shiftX, -lookAhead);
    }

    /// <summary>The phone layout's top bar, which holds the score, lives and time.</summary>
    public const float HudTopBarHeight = 160;

    public Vector2 PanelTop => new(Panel.Center.X, Panel.Y + Panel.Height);
}
