using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Races the ghost in the player's match scene: keeps it up with the player's match time, draws
/// its snake translucent on the field (faded, with a note, while it is on another level) and
/// shows the score difference at the same match time. Created after the match's own behaviours,
/// so it reads each frame's state after they have made it; it writes nothing the match reads.
/// </summary>
public sealed class GhostRacer : Behaviour
{
    public const byte SameLevelAlpha = 120, OtherLevelAlpha = 40;
    private const float CellHeight = 0.02f;

    internal GhostRace Race = null!;
    internal MatchController Player = null!;
    internal Material Look = null!;
    internal readonly List<GameObject> Cells = new();
    internal Label Difference = null!, Note = null!;
    private long startMicros;
    private int shownDifference = int.MinValue, shownLevel = int.MinValue, drawnCells;
    private bool shownEnded;

    /// <summary>Builds the racer and its cells (as many as the longest snake of a level, made now, so racing builds nothing).</summary>
    public static GhostRacer Build(Scene scene, MatchController player, ReplayData best, int cells)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(player);
        var root = scene.CreateObject("Ghost");
        var racer = root.AddComponent(new GhostRacer
        {
            Race = new GhostRace(best),
            Player = player,
            Look = new Material("ghost", new Color(235, 240, 255, SameLevelAlpha)) { Emission = 0.6f },
        });
        racer.startMicros = scene.Engine.Clock.TimeMicros;
        for (int i = 0; i < cells; i++)
        {
            var cell = root.AddChild("GhostCell");
            cell.AddComponent(new ShapeView { Shape = ShapeKind.Cube, Material = racer.Look, Size = new Vector3(0.7f, 0.35f, 0.7f), Offset = new Vector3(0, 0.18f, 0) });
            cell.SetActive(false);
            racer.Cells.Add(cell);
        }
        // Under the score, wherever the layout puts it.
        var score = player.ScoreText.GameObject;
        // One line: the difference, then a note beside it while the ghost is elsewhere (clear of the corner buttons below).
        racer.Difference = UiBlocks.Text(score, "GhostDifference", "", new Vector2(0, 0), new Vector2(0, -34), new Vector2(300, 52), 40, new Color(200, 215, 255), TextAlign.Left);
        racer.Difference.ShrinkToFit = true;
        racer.Difference.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        racer.Note = UiBlocks.Text(score, "GhostNote", "", new Vector2(0, 0), new Vector2(310, -36), new Vector2(330, 44), 32, new Color(170, 180, 210), TextAlign.Left);
        racer.Note.ShrinkToFit = true;
        racer.Note.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        racer.Note.GameObject.SetActive(false);
        return racer;
    }

    protected override void OnUpdate()
    {
        Race.KeepUpWith(Clock.TimeMicros - startMicros);
        bool ended = Race.Ended;
        bool sameLevel = Race.Level == Player.curLevelInd;
        ShowCells(ended ? 0 : Race.Cells.Count, sameLevel);
        int difference = Player.score - Race.Score;
        if (difference != shownDifference)
        {
            shownDifference = difference;
            Difference.Text = (difference >= 0 ? "+" : "-") + Math.Abs(difference).ToString("N0", CultureInfo.InvariantCulture) + " vs best";
        }
        int level = sameLevel || ended ? -1 : Race.Level;
        if (level != shownLevel || ended != shownEnded)
        {
            shownLevel = level;
            shownEnded = ended;
            Note.Text = ended ? "best ended at " + Race.Score.ToString("N0", CultureInfo.InvariantCulture)
                : level >= 0 ? "best on level " + (level + 1).ToString(CultureInfo.InvariantCulture) : string.Empty;
            // Shown only while it says something (a script may wait for it).
            Note.GameObject.SetActive(Note.Text.Length > 0);
        }
    }

    private void ShowCells(int count, bool sameLevel)
    {
        byte alpha = sameLevel ? SameLevelAlpha : OtherLevelAlpha;
        if (Look.Color.A != alpha) Look.Color = Look.Color with { A = alpha };
        var cells = Race.Cells;
        int n = Math.Min(count, Cells.Count);
        for (int i = 0; i < n; i++) Cells[i].Transform.LocalPosition = cells[i].ToWorld(CellHeight);
        for (int i = n; i < drawnCells; i++) Cells[i].SetActive(false);
        for (int i = drawnCells; i < n; i++) Cells[i].SetActive(true);
        drawnCells = n;
    }
}
