using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>A bar in the head-up display that empties as the snake's immortality runs out; hidden while mortal.</summary>
public sealed class ImmortalityBar : Behaviour
{
    private static readonly Color Track = new(0, 0, 0, 120);
    private static readonly Color Fill = new(255, 230, 90);
    private static readonly Color Outline = new(255, 255, 255, 90);

    public SnakeController Snake = null!;
    public Picture TrackPicture = null!;
    public UiRect FillRect = null!;

    public static ImmortalityBar Build(GameObject canvas, SnakeController snake)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var bar = canvas.AddChild("ImmortalityBar");
        // In the phone layout, just under the top bar and between the corner buttons.
        bar.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -MatchArrangement.HudTopBarHeight - 24), new Vector2(560, 22));
        var track = bar.AddComponent(new Picture { Color = Color.Clear, Roundness = 0.5f });
        var fill = bar.AddChild("Fill");
        var rect = fill.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.Pivot = new Vector2(0, 0.5f);
        fill.AddComponent(new Picture { Color = Fill, Roundness = 0.5f });
        fill.SetActive(false);
        // The behaviour sits on the bar, which stays active so it keeps watching; only its look hides.
        return bar.AddComponent(new ImmortalityBar { Snake = snake, TrackPicture = track, FillRect = rect });
    }

    protected override void OnUpdate()
    {
        double left = Snake.ImmortalSecondsLeft;
        float share = (float)Math.Clamp(left / SnakeController.ImmortalGrantSecs, 0, 1);
        bool on = share > 0;
        TrackPicture.Color = on ? Track : Color.Clear;
        TrackPicture.Outline = on ? Outline : null;
        FillRect.GameObject.SetActive(on);
        FillRect.AnchorMax = new Vector2(share, 1);
    }
}
