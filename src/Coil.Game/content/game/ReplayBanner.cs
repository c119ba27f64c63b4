using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The strip over a watched replay: its speed, pause or end, and the keys.</summary>
public sealed class ReplayBanner
{
    private readonly Label state;
    private string shown = string.Empty;

    private ReplayBanner(Label state) => this.state = state;

    public static ReplayBanner Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = UiBlocks.Canvas(scene, "ReplayBanner", sortOrder: 50);
        // Presses go through to the match below, as they did when it was played.
        // Over the top rows of the map, clear of the top bar, the corner buttons and the immortality bar.
        var strip = UiBlocks.Panel(canvas, "Strip", UiBlocks.Top, new Vector2(0, -330), new Vector2(700, 104), new Color(10, 12, 24, 170), 0.5f,
            UiKit.PanelOutline, blocksPointer: false);
        var label = UiKit.Text(strip, "State", "", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(680, 60), 46, UiKit.Accent);
        UiKit.Text(strip, "Keys", "P pause   F speed   Esc quit", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(680, 40), 28, UiKit.TextDim);
        return new ReplayBanner(label);
    }

    public string Text => shown;

    /// <summary>Changes the text only when the state changed, so a steady replay builds no strings.</summary>
    public void Show(int speed, bool paused, bool finished)
    {
        string text = finished ? "REPLAY  ·  finished" : paused ? "REPLAY  ·  paused" : SpeedText(speed);
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        state.Text = text;
    }

    private static string SpeedText(int speed) => speed switch
    {
        1 => "REPLAY  ×1",
        2 => "REPLAY  ×2",
        4 => "REPLAY  ×4",
        _ => "REPLAY  ×8",
    };
}
