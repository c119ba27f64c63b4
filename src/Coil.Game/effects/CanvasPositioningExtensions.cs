using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>World, screen and viewport positions turned into positions relative to a canvas's centre.</summary>
public static class CanvasPositioningExtensions
{
    public static Vector3 WorldToCanvasPosition(this Canvas canvas, Vector3 worldPosition, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        camera ??= canvas.Scene.MainCamera;
        if (camera == null) throw new InvalidOperationException("The scene has no main camera.");
        return canvas.ViewportToCanvasPosition(camera.WorldToViewportPoint(worldPosition));
    }

    /// <summary>Screen positions are in view units, y up, as the input reports them.</summary>
    public static Vector3 ScreenToCanvasPosition(this Canvas canvas, Vector3 screenPosition)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var view = canvas.Engine.View;
        float w = view.Width, h = view.Height;
        var v = new Vector3(w > 0 ? screenPosition.X / w : 0, h > 0 ? screenPosition.Y / h : 0, 0);
        return canvas.ViewportToCanvasPosition(v);
    }

    /// <summary>The viewport spans the whole view; a canvas narrower than a wide view is centred in it.</summary>
    public static Vector3 ViewportToCanvasPosition(this Canvas canvas, Vector3 viewportPosition)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var view = canvas.Engine.View;
        return new Vector3((viewportPosition.X - 0.5f) * view.Width, (viewportPosition.Y - 0.5f) * view.Height, 0);
    }
}
