namespace Coil.Engine;

// What the focus can reach, kept between frames. The walk of every canvas's tree is made again
// only when the scene's UI changed (Scene.UiVersion) or a canvas was shown or hidden from above;
// otherwise a frame only asks the few full-screen blockers whether they still cover the view.
public sealed partial class UiSystem
{
    private readonly List<Canvas> drawOrder = new(8);
    private readonly List<bool> drawnActive = new(8);
    // Buttons, sliders and pointer-blocking pictures within shown canvases, in drawing order.
    private readonly List<Component> reachOrder = new(64);
    private readonly List<int> blockers = new(4);
    private readonly List<UiRect> blockerCanvases = new(4);
    private Scene? walkedScene;
    private int walkedVersion;
    private int coveredUpTo = -1;

    /// <summary>Walks of the canvases' trees so far: a frame without a change makes none.</summary>
    public long TreeWalks { get; private set; }

    /// <summary>Brings <see cref="reachable"/> up to date; true when it may have changed.</summary>
    private bool CollectReachable(Scene scene)
    {
        bool walked = false;
        if (!ReferenceEquals(scene, walkedScene) || scene.UiVersion != walkedVersion || CanvasShownOrHidden())
        {
            Walk(scene);
            walked = true;
        }
        // What lies under the last blocker that covers the whole canvas is out of reach.
        int covered = -1;
        for (int i = blockers.Count - 1; i >= 0; i--)
        {
            var rect = reachOrder[blockers[i]].GameObject.GetComponent<UiRect>()!;
            if (Covers(rect.DrawRect, blockerCanvases[i].DrawRect)) { covered = blockers[i]; break; }
        }
        if (!walked && covered == coveredUpTo) return false;
        coveredUpTo = covered;
        reachable.Clear();
        for (int i = covered + 1; i < reachOrder.Count; i++)
            if (reachOrder[i] is not Picture) reachable.Add(reachOrder[i]);
        return true;
    }

    private bool CanvasShownOrHidden()
    {
        for (int c = 0; c < drawOrder.Count; c++)
            if (drawOrder[c].GameObject.ActiveInHierarchy != drawnActive[c]) return true;
        return false;
    }

    private void Walk(Scene scene)
    {
        TreeWalks++;
        walkedScene = scene;
        walkedVersion = scene.UiVersion;
        drawOrder.Clear();
        drawnActive.Clear();
        reachOrder.Clear();
        blockers.Clear();
        blockerCanvases.Clear();
        var canvases = scene.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            // Stable insertion by sort order: ties keep creation order, as they draw.
            int at = drawOrder.Count;
            while (at > 0 && drawOrder[at - 1].SortOrder > canvases[c].SortOrder) at--;
            drawOrder.Insert(at, canvases[c]);
        }
        for (int c = 0; c < drawOrder.Count; c++)
        {
            var canvas = drawOrder[c];
            bool shown = canvas.GameObject.ActiveInHierarchy;
            drawnActive.Add(shown);
            if (!shown || canvas.GameObject.GetComponent<UiRect>() is not { } full) continue;
            Collect(canvas.GameObject, full);
        }
    }

    private void Collect(GameObject obj, UiRect full)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<Picture>() is { BlocksPointer: true } p && obj.GetComponent<Canvas>() == null && obj.GetComponent<UiRect>() != null)
        {
            blockers.Add(reachOrder.Count);
            blockerCanvases.Add(full);
            reachOrder.Add(p);
        }
        if (obj.GetComponent<Button>() is { Focusable: true, Interactable: true } b) reachOrder.Add(b);
        else if (obj.GetComponent<Slider>() is { Focusable: true, Interactable: true } s) reachOrder.Add(s);
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), full);
    }
}
