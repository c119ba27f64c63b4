using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Races the ghost in the player's match scene: keeps it up with the player's match time, draws
/// its snake translucent on the field (faded, with a note, while it is on another level) and
/// shows the score difference at the same match time. Created after the match's own behaviours,
/// so it reads each frame's state after they have made it; it writes nothing the match reads.
/// A best run fetched from elsewhere may arrive after the match has begun: the racer waits with a
/// note, and the ghost, caught up off the main thread, joins at the match time it has reached.
/// </summary>
public sealed class GhostRacer : Behaviour
{
    public const byte SameLevelAlpha = 120, OtherLevelAlpha = 40;
    public const string Fetching = "fetching the best run…";
    /// <summary>How long a note that there is no ghost stays, in match time.</summary>
    public const long MissingNoteMicros = 5_000_000;
    private const float CellHeight = 0.02f;
    /// <summary>The difference's box, and the wider one a note takes while there is no difference to show (no note beside it then).</summary>
    private const float DifferenceWidth = 300, NoteWidth = 640;

    /// <summary>Null while the best run is on its way, and for good when none came.</summary>
    internal GhostRace? Race;
    internal MatchController Player = null!;
    internal Material Look = null!;
    internal readonly List<GameObject> Cells = new();
    internal Label Difference = null!, Note = null!;
    private GameEngine engine = null!;
    private string matchCode = string.Empty;
    private long startMicros, publishedMicros, missingUntil = -1;
    private int shownDifference = int.MinValue, shownLevel = int.MinValue, drawnCells, arrived;
    private bool shownEnded;

    /// <summary>Whether <paramref name="best"/> can be raced in a match of <paramref name="matchCode"/>: another code's run, or one under other rules, would not play out as it was played.</summary>
    public static bool CanRace(ReplayData? best, string matchCode) =>
        best != null && best.Header.MatchCode == matchCode && best.Header.RulesDigest == ReplayRules.Digest;

    /// <summary>Builds the racer and its cells (as many as the longest snake of a level, made now, so racing builds nothing).</summary>
    public static GhostRacer Build(Scene scene, MatchController player, ReplayData best, int cells)
    {
        ArgumentNullException.ThrowIfNull(best);
        var racer = Waiting(scene, player, best.Header.MatchCode, cells);
        racer.Race = new GhostRace(best);
        racer.arrived = 1;
        racer.ShowDifferenceNote(string.Empty);
        return racer;
    }

    /// <summary>A racer whose best run is on its way: <see cref="Arrive"/> brings it (or says there is none).</summary>
    public static GhostRacer Waiting(Scene scene, MatchController player, string matchCode, int cells)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(matchCode);
        var root = scene.CreateObject("Ghost");
        var racer = root.AddComponent(new GhostRacer
        {
            Player = player,
            Look = new Material("ghost", new Color(235, 240, 255, SameLevelAlpha)) { Emission = 0.6f },
        });
        racer.engine = scene.Engine;
        racer.matchCode = matchCode;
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
        racer.Difference = UiBlocks.Text(score, "GhostDifference", Fetching, new Vector2(0, 0), new Vector2(0, -34), new Vector2(NoteWidth, 52), 40, new Color(200, 215, 255), TextAlign.Left);
        racer.Difference.ShrinkToFit = true;
        racer.Difference.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        racer.Note = UiBlocks.Text(score, "GhostNote", "", new Vector2(0, 0), new Vector2(310, -36), new Vector2(330, 44), 32, new Color(170, 180, 210), TextAlign.Left);
        racer.Note.ShrinkToFit = true;
        racer.Note.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        racer.Note.GameObject.SetActive(false);
        return racer;
    }

    /// <summary>
    /// The best run, or null and a short reason there is none: from any thread, once. The ghost is
    /// built and caught up to the player's match time on the calling thread, then joins on the main
    /// thread, where it goes on stepping by match time as one raced from the start does.
    /// </summary>
    public void Arrive(ReplayData? best, string? reason)
    {
        if (Interlocked.Exchange(ref arrived, 1) != 0) return;
        GhostRace? race = null;
        Exception? failed = null;
        if (CanRace(best, matchCode) && !GameObject.IsDestroyed)
        {
            try
            {
                race = new GhostRace(best!);
                race.CatchUp(Volatile.Read(ref publishedMicros));
            }
            catch (Exception e)
            {
                // Off the main thread nothing would hear of it: the main thread reports it.
                (race, failed) = (null, e);
            }
        }
        if (race == null && best != null) reason = "the best run cannot be raced";
        engine.MainThread.Post(() => Join(race, reason, failed));
    }

    private void Join(GhostRace? race, string? reason, Exception? failed)
    {
        if (failed != null) CrashReports.Forward(Player.Services, failed);
        if (GameObject.IsDestroyed) return;
        if (race != null)
        {
            // The frames played since it was caught up: a few, within the step's bound.
            race.KeepUpWith(MatchMicros);
            Race = race;
            ShowDifferenceNote(string.Empty);
            return;
        }
        missingUntil = reason == null ? 0 : MatchMicros + MissingNoteMicros;
        ShowDifferenceNote(reason ?? string.Empty);
    }

    /// <summary>The player's match time, as the ghost is stepped by it.</summary>
    internal long MatchMicros => Clock.TimeMicros - startMicros;

    protected override void OnUpdate()
    {
        long now = MatchMicros;
        Volatile.Write(ref publishedMicros, now);
        if (Race == null)
        {
            if (missingUntil >= 0 && now >= missingUntil && Difference.Text.Length > 0) Difference.Text = string.Empty;
            return;
        }
        Race.KeepUpWith(now);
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

    private void ShowDifferenceNote(string text)
    {
        Difference.Text = text;
        var box = Difference.GetComponent<UiRect>()!;
        box.SizeDelta = box.SizeDelta with { X = text.Length > 0 ? NoteWidth : DifferenceWidth };
    }

    private void ShowCells(int count, bool sameLevel)
    {
        byte alpha = sameLevel ? SameLevelAlpha : OtherLevelAlpha;
        if (Look.Color.A != alpha) Look.Color = Look.Color with { A = alpha };
        var cells = Race!.Cells;
        int n = Math.Min(count, Cells.Count);
        for (int i = 0; i < n; i++) Cells[i].Transform.LocalPosition = cells[i].ToWorld(CellHeight);
        for (int i = n; i < drawnCells; i++) Cells[i].SetActive(false);
        for (int i = drawnCells; i < n; i++) Cells[i].SetActive(true);
        drawnCells = n;
    }
}
