/*
 * Turns pointer input into hover flags, button clicks and slider values. ProcessPointer first
 * refreshes the hovered button when something could have changed it, then handles the pointer
 * events in order, asking HitTest what lies under each one. A Down event stores its hit in
 * pressed, which survives between calls, so a press can end in a later frame than it began.
 * Exceptions from click and slider handlers are caught and logged. FocusVisible and ClickGuarded
 * are shared with the keyboard focus code.
 */
using System.Numerics;

namespace Coil.Engine;

/// <summary>Pointer hit-testing for buttons and sliders: the topmost element under the pointer wins.</summary>
public sealed partial class UiSystem
{
    private readonly GameEngine engine;
    private Component? pressed;
    private Button? hovered;
    private Scene? hoverScene;
    private int hoverVersion;

    internal UiSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Whether buttons learn they are under the pointer (a look only); off where nothing is drawn.</summary>
    public bool TracksHover { get; set; } = true;

    /// <summary>The topmost button, slider or pointer-blocking picture at a canvas point.</summary>
    public static Component? HitTest(Scene scene, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Canvases draw in ascending sort order (ties in creation order), so the last one drawn wins.
        Component? best = null;
        int bestOrder = int.MinValue;
        var canvases = scene.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            // Only a strictly lower order is skipped, so a tie goes to the later canvas: with
            // orders 0, 5, 5, a hit in the third replaces one in the second.
            if (!canvas.GameObject.ActiveInHierarchy || (best != null && canvas.SortOrder < bestOrder)) continue;
            Component? hit = null;
            HitTestTree(canvas.GameObject, point, ref hit);
            if (hit == null) continue;
            best = hit;
            bestOrder = canvas.SortOrder;
        }
        return best;
    }

    private static void HitTestTree(GameObject obj, Vector2 point, ref Component? hit)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null && obj.GetComponent<Canvas>() == null)
        {
            bool inside = rect.DrawRect.Contains(point);
            if (inside)
            {
                // Interactable is not checked here, so a disabled button still hides what lies
                // beneath it.
                if (obj.GetComponent<Button>() is { } b) hit = b;
                else if (obj.GetComponent<Slider>() is { } s) hit = s;
                else if (obj.GetComponent<Picture>() is { BlocksPointer: true } p) hit = p;
            }
        }
        // Children are visited even when the point misses the parent, since they may extend beyond
        // it. Each later hit overwrites the earlier one, matching drawing order.
        for (int i = 0; i < obj.ChildCount; i++) HitTestTree(obj.GetChild(i), point, ref hit);
    }

    internal void ProcessPointer(Scene scene)
    {
        var input = engine.Input;
        var events = input.PointerEvents;
        // Under a still pointer the hovered button changes only with the UI itself.
        if (input.PointerMoved || events.Count > 0 || !ReferenceEquals(scene, hoverScene) || scene.UiVersion != hoverVersion || (hovered != null && !TracksHover))
        {
            hoverScene = scene;
            hoverVersion = scene.UiVersion;
            if (hovered != null) hovered.IsHovered = false;
            hovered = null;
            if (TracksHover && input.PointerPosition is { } pos && HitTest(scene, pos) is Button hb && hb.Interactable)
            {
                hovered = hb;
                hb.IsHovered = true;
            }
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Action == PointerAction.Down)
            {
                // This only sets the property; the focused widget's ShowsFocus follows at the next
                // UpdateFlags.
                FocusVisible = false;
                pressed = HitTest(scene, e.Position);
                if (pressed is Button b) b.IsPressed = b.Interactable;
                if (pressed is Slider s) Drag(s, e.Position);
            }
            else
            {
                var under = HitTest(scene, e.Position);
                if (pressed is Button b)
                {
                    b.IsPressed = false;
                    // A click needs the release over the same button that took the press; sliding
                    // off before letting go cancels it.
                    if (ReferenceEquals(under, b) && b.Interactable && !b.GameObject.IsDestroyed) ClickGuarded(b);
                }
                if (pressed is Slider s) Drag(s, e.Position);
                pressed = null;
            }
        }
        // Without events the held slider follows the pointer here; otherwise the loop has handled
        // the positions.
        if (pressed is Slider held && input.PointerPosition is { } p2 && events.Count == 0) Drag(held, p2);
    }

    private void Drag(Slider s, Vector2 point)
    {
        if (!s.Interactable || !s.GameObject.ActiveInHierarchy) return;
        var r = s.GameObject.GetComponent<UiRect>()!.DrawRect;
        if (r.Width <= 0) return;
        // With X 100 and Width 200, a point at 150 gives 0.25, which is 2.5 on a 0 to 10 slider;
        // points past either end stop there.
        float t = Math.Clamp((point.X - r.X) / r.Width, 0, 1);
        try { s.Value = s.MinValue + t * (s.MaxValue - s.MinValue); }
        catch (Exception e) { engine.Log.LogError($"Slider handler threw: {e}"); }
    }

    // A faulty handler must not take the whole frame down with it.
    private void ClickGuarded(Button b)
    {
        try { b.Click(); }
        catch (Exception e) { engine.Log.LogError($"Click handler threw: {e}"); }
    }
}
