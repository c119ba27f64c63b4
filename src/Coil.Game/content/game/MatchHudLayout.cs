using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Puts the match's head-up objects under a <see cref="MatchLayout"/>, each with the place it
/// takes in a wide window's side panel: score and time at the top, the lives, the last fruit,
/// the combo notification, the immortality bar, and the pause and abandon buttons at the bottom.
/// </summary>
public static class MatchHudLayout
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static MatchLayout Build(MatchController match, GameObject hudCanvas)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(hudCanvas);
        var layout = hudCanvas.AddComponent(new MatchLayout { Match = match });
        match.Layout = layout;

        var bar = hudCanvas.Find("TopBar");
        layout.PanelBackground = bar?.GetComponent<Picture>();
        layout.Add(bar, a => (Vector2.Zero, new Vector2(a.Panel.X, a.Panel.Y), new Vector2(a.Panel.Width, a.Panel.Height)));
        layout.Add(match.ScoreText?.GameObject, a => (new Vector2(0, 0.5f), a.PanelTop + new Vector2(-a.Panel.Width / 2 + 40, -90), new Vector2(a.Panel.Width / 2 - 40, 110)));
        layout.Add(match.TimeText?.GameObject, a => (new Vector2(1, 0.5f), a.PanelTop + new Vector2(a.Panel.Width / 2 - 40, -90), new Vector2(a.Panel.Width / 2 - 40, 110)));
        layout.Add(hudCanvas.Find("SnakeLives"), a => (Centre, a.PanelTop + new Vector2(0, -240), new Vector2(330, 100)));
        layout.Add(hudCanvas.Find("Last Eaten Fruits"), a => (Centre, a.PanelTop + new Vector2(0, -380), new Vector2(84, 84)));
        // The notification keeps its leading gap for the combo's fruit, drawn a little smaller in the panel.
        layout.Add(match.NotificationText?.GameObject, a => (Centre, a.PanelTop + new Vector2(0, -560), new Vector2(a.Panel.Width - 40, 160)));
        layout.Add(hudCanvas.Find("Combo Fruits"), a => (Centre, a.PanelTop + new Vector2(-(a.Panel.Width - 40) * 0.37f, -560), new Vector2(96, 96)));
        layout.Add(hudCanvas.Find("ImmortalityBar"), a => (Centre, a.PanelTop + new Vector2(0, -720), new Vector2(a.Panel.Width - 120, 26)));
        // Below the combo and the immortality bar: the match, its level and the best here, then the ghost's line.
        if (match.InfoPanel is { } info)
        {
            var lines = new[] { info.CodeText, info.LevelText, info.BestText, info.GhostLineText };
            for (int i = 0; i < lines.Length; i++)
            {
                float y = -840 - 90 * i;
                layout.Add(lines[i].GameObject, a => (new Vector2(0, 0.5f), a.PanelTop + new Vector2(-a.Panel.Width / 2 + 40, y), new Vector2(a.Panel.Width - 80, 70)));
                layout.WideOnly.Add(lines[i].GameObject);
            }
        }
        layout.Add(match.AnnounceText?.GameObject, a => (Centre, new Vector2(a.Field.Center.X, a.Field.Y + a.Field.Height * 0.58f), new Vector2(a.Field.Width, 300)));
        layout.Add(hudCanvas.Find("AbortGameButton"), a => (Centre, new Vector2(a.Panel.X + 110, a.Panel.Y + 110), new Vector2(112, 112)));
        layout.Add(hudCanvas.Find("PauseButton"), a => (Centre, new Vector2(a.Panel.X + a.Panel.Width - 110, a.Panel.Y + 110), new Vector2(112, 112)));
        layout.Add(match.DebugText?.GameObject, a => (Centre, new Vector2(a.Panel.Center.X, a.Panel.Y + 260), new Vector2(a.Panel.Width - 40, 90)));
        return layout;
    }
}
