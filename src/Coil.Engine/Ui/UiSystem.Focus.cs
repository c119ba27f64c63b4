using System.Numerics;

namespace Coil.Engine;

// Keyboard and pad focus. The buttons and sliders within reach are those a pointer could reach:
// everything drawn after the last full-screen pointer-blocking picture (a dialog's dim layer).
// Arrows move the focus to the nearest one in that direction, Tab along the focus order, Enter
// and Space press the focused button, Escape presses the Cancel button within reach. Keys the
// focus used are taken, so the scene's behaviours see only the rest.
public sealed partial class UiSystem
{
    private readonly List<Component> reachable = new(64);
    private Component? focused;
    private bool focusChosen;
    private Component? keyHolder;

    /// <summary>The focused button or slider, if any is within reach.</summary>
    public Component? Focused => focused;

    /// <summary>Whether the focus ring shows: after a focus key, not after a pointer press.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>Moves the focus to a button or slider now within reach (the game choosing where it starts).</summary>
    public void Focus(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (engine.CurrentScene is { } scene) CollectReachable(scene);
        if (!reachable.Contains(target)) return;
        SetFocus(target);
        focusChosen = true;
    }

    /// <summary>
    /// Leaves every key to <paramref name="holder"/> (a screen waiting for the key to record) until
    /// <see cref="ReleaseKeys"/>, or until the holder is gone or hidden.
    /// </summary>
    public void HoldKeys(Component holder) => keyHolder = holder ?? throw new ArgumentNullException(nameof(holder));

    public void ReleaseKeys() => keyHolder = null;

    /// <summary>True while a holder that is still shown has the keys: the scene's own key handlers stand back too.</summary>
    public bool HoldsKeys => keyHolder is { } h && !h.GameObject.IsDestroyed && h.GameObject.ActiveInHierarchy;

    internal void ProcessKeys(Scene scene)
    {
        if (HoldsKeys) return;
        keyHolder = null;
        CollectReachable(scene);
        // Until the player moves it, the focus follows the first in order: a button that becomes
        // pressable later (a lobby's Enter once its profile is loaded) takes it then.
        if (focused == null || !reachable.Contains(focused) || !focusChosen)
        {
            SetFocus(FirstInOrder());
            focusChosen = false;
        }
        if (focused == null) return;
        var input = engine.Input;
        int count = input.KeyPressCount;
        for (int i = 0; i < count; i++)
        {
            var key = input.GetKeyPress(i);
            if (key == Key.None) continue;
            switch (key)
            {
                case Key.Up: Move(new Vector2(0, 1)); break;
                case Key.Down: Move(new Vector2(0, -1)); break;
                case Key.Left: if (!StepSlider(-1)) Move(new Vector2(-1, 0)); break;
                case Key.Right: if (!StepSlider(1)) Move(new Vector2(1, 0)); break;
                case Key.Tab: SetFocus(NextInOrder()); FocusVisible = true; focusChosen = true; break;
                case Key.Enter or Key.Space:
                    if (focused is not Button b) continue;
                    input.TakeKeyPress(i);
                    ClickGuarded(b);
                    AfterPress(scene);
                    return;
                case Key.Escape:
                    if (CancelButton() is not { } cancel) continue;
                    input.TakeKeyPress(i);
                    ClickGuarded(cancel);
                    AfterPress(scene);
                    return;
                default: continue;
            }
            input.TakeKeyPress(i);
        }
        UpdateFlags();
    }

    // A press may open or close a dialog: the focus follows at once; the rest of the frame's keys are left to the scene.
    private void AfterPress(Scene scene)
    {
        CollectReachable(scene);
        if (focused == null || !reachable.Contains(focused))
        {
            SetFocus(FirstInOrder());
            focusChosen = false;
        }
        UpdateFlags();
    }

    private static bool Covers(Rect r, Rect full) =>
        r.X <= full.X + 1 && r.Y <= full.Y + 1 && r.X + r.Width >= full.X + full.Width - 1 && r.Y + r.Height >= full.Y + full.Height - 1;

    private void Move(Vector2 direction)
    {
        FocusVisible = true;
        var from = Bounds(focused!);
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var c = reachable[i];
            if (ReferenceEquals(c, focused)) continue;
            float score = DirectionalScore(from, Bounds(c), direction);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best == null) return;
        SetFocus(best);
        focusChosen = true;
    }

    /// <summary>
    /// How near <paramref name="to"/> lies in <paramref name="direction"/> (an axis) from
    /// <paramref name="from"/>, smaller being nearer; MaxValue when it is not that way at all. A
    /// button level with the focus (their edges overlap across the way) comes before any that is
    /// not, so Right goes to the button beside, never to a wide one below that reaches further
    /// right; within each group the gap between the edges counts, then the offset across.
    /// </summary>
    internal static float DirectionalScore(Rect from, Rect to, Vector2 direction)
    {
        bool horizontal = direction.X != 0;
        float sign = horizontal ? MathF.Sign(direction.X) : MathF.Sign(direction.Y);
        var a = from.Center;
        var b = to.Center;
        float along = sign * (horizontal ? b.X - a.X : b.Y - a.Y);
        if (along <= 1f) return float.MaxValue;
        float halfAlong = ((horizontal ? from.Width + to.Width : from.Height + to.Height)) / 2;
        float halfAcross = ((horizontal ? from.Height + to.Height : from.Width + to.Width)) / 2;
        float across = MathF.Abs(horizontal ? b.Y - a.Y : b.X - a.X);
        float gap = MathF.Max(0, along - halfAlong);
        float acrossGap = MathF.Max(0, across - halfAcross);
        // Level buttons rank by their gap alone (the offset across only breaks ties); the rest come after all of them.
        return acrossGap <= 0 ? gap + 0.01f * across : 1e6f + gap + 2 * acrossGap;
    }

    private bool StepSlider(int sign)
    {
        if (focused is not Slider s) return false;
        FocusVisible = true;
        try { s.Value += sign * s.KeyStep * (s.MaxValue - s.MinValue); }
        catch (Exception e) { engine.Log.LogError($"Slider handler threw: {e}"); }
        return true;
    }

    private Button? CancelButton()
    {
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i] is Button { Cancel: true } b) return b;
        return null;
    }

    private Component? FirstInOrder()
    {
        Component? best = null;
        for (int i = 0; i < reachable.Count; i++)
            if (best == null || OrderOf(reachable[i]) < OrderOf(best)) best = reachable[i];
        return best;
    }

    private Component? NextInOrder()
    {
        int index = reachable.IndexOf(focused!);
        int order = OrderOf(focused!);
        Component? next = null;
        int nextIndex = 0;
        for (int i = 0; i < reachable.Count; i++)
        {
            var c = reachable[i];
            int o = OrderOf(c);
            bool after = o > order || (o == order && i > index);
            if (!after) continue;
            if (next == null || o < OrderOf(next) || (o == OrderOf(next) && i < nextIndex)) { next = c; nextIndex = i; }
        }
        return next ?? FirstInOrder();
    }

    private static int OrderOf(Component c) => c switch { Button b => b.FocusOrder, Slider s => s.FocusOrder, _ => 0 };

    private static Rect Bounds(Component c) => c.GameObject.GetComponent<UiRect>()?.DrawRect ?? default;

    private void SetFocus(Component? target)
    {
        if (ReferenceEquals(target, focused)) return;
        SetFlags(focused, false, false);
        focused = target;
        UpdateFlags();
    }

    private void UpdateFlags() => SetFlags(focused, true, FocusVisible);

    private static void SetFlags(Component? c, bool isFocused, bool shows)
    {
        switch (c)
        {
            case Button b: b.IsFocused = isFocused; b.ShowsFocus = isFocused && shows; break;
            case Slider s: s.IsFocused = isFocused; s.ShowsFocus = isFocused && shows; break;
        }
    }
}
