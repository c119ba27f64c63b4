using System.Globalization;
using System.Numerics;
using Coil.Engine;
using Coil.Services.Platform;

namespace Coil.Services.Platform.Screens;

/// <summary>The platform's results: this score, the player's best and the match's ranking.</summary>
public sealed class PlatformResultsScreen : Behaviour
{
    public const int RankingRows = 8;

    /// <summary>
    /// While the player's score awaits its verdict the screen asks again this often by the wall
    /// clock (never by frames: a scripted run's frames may run far faster than time), at most
    /// <see cref="MaxRefreshes"/> times (two minutes).
    /// </summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(3);
    public const int MaxRefreshes = 40;
    /// <summary>
    /// A matched pool is asked about until it is decided or the server's answer says it is overdue;
    /// this bound only holds against a server that never says (a quarter of an hour).
    /// </summary>
    public const int MaxPoolRefreshes = 300;
    private int refreshes;

    internal IPlatformScreens Platform = null!;

    internal Label RankingCaption = null!, RatingChangeText = null!;
    internal Label CodeText = null!, ScoreText = null!, NoteText = null!, BestText = null!, StatusText = null!, CelebrationText = null!;
    internal readonly List<Label> RankLabels = new(), NameLabels = new(), ScoreLabels = new();
    internal readonly List<Picture> rowFaces = new();
    internal Button PlayAgainButton = null!, LobbyButton = null!, WatchButton = null!, RetryButton = null!;
    private Action? watchReplay;
    internal Button CopyCodeButton = null!;
    internal Label CopyCodeCaption = null!;
    public MatchResults? Results { get; private set; }

    public static void Build(Scene scene, IPlatformScreens platform)
    {
        var canvas = PlatformUi.Canvas(scene);
        var view = canvas.AddComponent(new PlatformResultsScreen { Platform = platform });
        view.Layout(canvas);
        platform.StartMusic(scene);
    }

    protected override void OnStart() => Load();

    private void Load() => Platform.LoadResults(Show, reason => StatusText.Text = reason);

    /// <summary>Waits by the wall clock (a match may have left game time slowed or stopped), then asks again.</summary>
    private IEnumerator<Wait> RefreshLater()
    {
        var time = Platform.Time;
        long from = time.GetTimestamp();
        while (time.GetElapsedTime(from) < RefreshInterval) yield return Wait.NextFrame;
        Load();
    }

    private void Layout(GameObject canvas)
    {
        var top = PlatformUi.Top;
        PlatformUi.Text(canvas, "Title", "Match results", 92, top, new Vector2(0, -120), new Vector2(1000, 130), PlatformUi.Accent);
        CodeText = PlatformUi.Text(canvas, "MatchCode", "", 38, top, new Vector2(-90, -215), new Vector2(620, 60), PlatformUi.Muted);
        CopyCodeButton = PlatformUi.Button(canvas, "CopyCodeButton", CodeShare.CopyCaption, top, new Vector2(330, -215), new Vector2(180, 60), PlatformUi.Plain, CopyCode, out _, out CopyCodeCaption, 30);
        CopyCodeButton.FocusOrder = 2;
        CopyCodeButton.GameObject.SetActive(false);
        WatchButton = PlatformUi.Button(canvas, "WatchButton", "Watch the replay", top, new Vector2(0, -1862), new Vector2(520, 86), PlatformUi.Plain, () => watchReplay?.Invoke(), 40);
        WatchButton.GameObject.SetActive(false);
        // Reached by the arrows, never the first focus: Enter on arrival must not leave the results for the replay.
        WatchButton.FocusOrder = 1;

        var scorePanel = PlatformUi.Panel(canvas, "ScorePanel", 280, new Vector2(980, 380));
        PlatformUi.Text(scorePanel, "ScoreCaption", "Your score", 40, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(500, 50), PlatformUi.Muted);
        ScoreText = PlatformUi.Text(scorePanel, "Score", "…", 150, new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(900, 150), Color.White);
        NoteText = PlatformUi.Text(scorePanel, "Note", "", 30, new Vector2(0.5f, 1), new Vector2(0, -271), new Vector2(900, 60), PlatformUi.Warning, wrap: true);
        RetryButton = PlatformUi.Button(scorePanel, "RetryButton", "Retry", new Vector2(1, 1), new Vector2(-120, -50), new Vector2(200, 70), PlatformUi.ChoiceSelected, Retry, 40);
        RetryButton.GameObject.SetActive(false);
        BestText = PlatformUi.Text(scorePanel, "Best", "", 44, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(900, 56), PlatformUi.Accent);
        // In the best score's place once a matched pool is decided.
        RatingChangeText = PlatformUi.Text(scorePanel, "RatingChange", "", 44, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(900, 56), PlatformUi.Accent);
        RatingChangeText.GameObject.SetActive(false);

        var ranking = PlatformUi.Panel(canvas, "RankingPanel", 700, new Vector2(980, 860));
        RankingCaption = PlatformUi.Text(ranking, "RankingCaption", "Ranking", 48, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 70), Color.White);
        for (int i = 0; i < RankingRows + 1; i++)
        {
            float y = -150 - i * 74;
            var row = ranking.AddChild("Row" + i);
            row.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(920, 70));
            rowFaces.Add(row.AddComponent(new Picture { Color = Color.Clear, Roundness = 0.4f }));
            RankLabels.Add(PlatformUi.Text(row, "Rank", "", 40, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(110, 60), PlatformUi.Muted));
            NameLabels.Add(PlatformUi.Text(row, "Name", "", 40, new Vector2(0, 0.5f), new Vector2(410, 0), new Vector2(540, 60), Color.White, TextAlign.Left));
            ScoreLabels.Add(PlatformUi.Text(row, "Points", "", 40, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 60), Color.White, TextAlign.Right));
        }
        StatusText = PlatformUi.Text(ranking, "Status", "", 32, new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(900, 76), PlatformUi.Warning, wrap: true);

        // Between the ranking and the buttons: what the platform's count of the match unlocked.
        CelebrationText = PlatformUi.Text(canvas, "Celebration", "", 36, top, new Vector2(0, -1603), new Vector2(1000, 80), PlatformUi.GoTop, wrap: true);

        PlayAgainButton = PlatformUi.MainButton(canvas, "PlayAgainButton", "Play again", top, new Vector2(-250, -1720), new Vector2(440, 150), PlayAgain);
        LobbyButton = PlatformUi.Button(canvas, "LobbyButton", "Lobby", top, new Vector2(250, -1720), new Vector2(440, 150), PlatformUi.Plain, () => Platform.ShowLobby(), 64);
        LobbyButton.Cancel = true;
    }

    /// <summary>"3 of 5 have finished — you are 2nd so far", then "Final: 2nd of 4 finishers".</summary>
    internal static string PoolLine(PoolProgress pool)
    {
        if (pool.Decided)
            return pool.Place is int final ? "Final: " + PlatformLobbyScreen.Ordinal(final) + " of " + Count(pool.Finished, "finisher") : "Final standings";
        string finished = pool.Finished.ToString(CultureInfo.InvariantCulture) + " of " + pool.Capacity.ToString(CultureInfo.InvariantCulture)
            + (pool.Finished == 1 ? " has" : " have") + " finished";
        return pool.Place is int place ? finished + " — you are " + PlatformLobbyScreen.Ordinal(place) + " so far" : finished;
    }

    /// <summary>Said once the server's clock is past the time the pool should have been decided by: the screen stops asking.</summary>
    public const string OverdueLine = "Not decided in time; look again later";

    /// <summary>"Rating +14 → 1514" once the pool is decided; what the player waits for until then.</summary>
    internal static string RatingChange(PoolProgress pool)
    {
        if (pool.Overdue) return OverdueLine;
        if (!pool.Decided) return pool.Size < pool.Capacity ? "Waiting for more players to join" : "Waiting for every player to finish";
        if (pool.RatingBefore is not int before || pool.RatingAfter is not int after) return string.Empty;
        if (pool.Finished < 2) return "Too few finishers to rate: rating " + after.ToString(CultureInfo.InvariantCulture);
        return "Rating " + Signed(after - before) + " → " + after.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"+14", "-14" or "±0".</summary>
    private static string Signed(int change) =>
        (change > 0 ? "+" : change < 0 ? "-" : "±") + Math.Abs(change).ToString(CultureInfo.InvariantCulture);

    /// <summary>"  +247" beside a name in a decided pool: every finisher's rating change, not only the player's.</summary>
    internal static string ChangeSuffix(int? change) => change is int c ? "   " + Signed(c) : string.Empty;

    private static string Count(int n, string noun) => n.ToString(CultureInfo.InvariantCulture) + " " + noun + (n == 1 ? string.Empty : "s");

    /// <summary>C copies the code, as the button does.</summary>
    protected override void OnUpdate()
    {
        if (Results != null && CodeShare.Pressed(Engine, KeyCode.C)) CopyCode();
    }

    /// <summary>The match's code to the clipboard, for a friend to play ("Copied" says it went).</summary>
    internal void CopyCode()
    {
        if (Results == null) return;
        CopyCodeCaption.Text = CodeShare.Copy(Engine, Results.MatchCode) ? CodeShare.CopiedCaption : "No clipboard";
    }

    private void Retry()
    {
        RetryButton.Interactable = false;
        StatusText.Text = "Sending…";
        Platform.RetryPendingSubmissions(Show, reason =>
        {
            StatusText.Text = reason;
            RetryButton.Interactable = true;
        });
    }

    private void PlayAgain()
    {
        PlayAgainButton.Interactable = false;
        Platform.PlayAgain(reason =>
        {
            StatusText.Text = reason;
            PlayAgainButton.Interactable = true;
        });
    }

    private void Show(MatchResults? results)
    {
        Results = results;
        if (results is { AwaitingVerdict: true } && refreshes < (results.Pool is { Decided: false } ? MaxPoolRefreshes : MaxRefreshes))
        {
            refreshes++;
            StartRoutine(RefreshLater());
        }
        CelebrationText.Text = results?.Celebration ?? string.Empty;
        if (results == null)
        {
            ScoreText.Text = "-";
            NoteText.Text = "No match has been played yet.";
            return;
        }
        CodeText.Text = "Match " + results.MatchCode;
        CopyCodeButton.GameObject.SetActive(true);
        watchReplay = Platform.OwnReplay?.Invoke(results.MatchCode, Platform.CurrentPlayerId);
        WatchButton.GameObject.SetActive(watchReplay != null);
        ScoreText.Text = results.Score.ToString("N0", CultureInfo.InvariantCulture);
        NoteText.Text = results.Note ?? (results.Recorded ? string.Empty : results.Pending ? LocalTournamentPlatform.SavedWillBeSent : "This score could not be recorded.");
        RetryButton.GameObject.SetActive(results.Pending);
        RetryButton.Interactable = true;
        StatusText.Text = results.Pending ? "Press Retry to send it now; otherwise it is sent at the next start." : string.Empty;
        BestText.Text = results.PersonalBest is int best ? "Your best: " + best.ToString("N0", CultureInfo.InvariantCulture) : results.RankingProblem != null ? string.Empty : "No recorded score yet";
        RankingCaption.Text = "Ranking";
        RatingChangeText.GameObject.SetActive(false);
        if (results.Pool is { } pool)
        {
            RankingCaption.Text = PoolLine(pool);
            BestText.Text = pool.Decided ? string.Empty : RatingChange(pool);
            RatingChangeText.Text = pool.Decided ? RatingChange(pool) : string.Empty;
            RatingChangeText.GameObject.SetActive(pool.Decided);
        }

        // The top rows, and the player's own line last when it falls below them.
        var rows = results.Ranking.Take(RankingRows).ToList();
        var own = results.Ranking.FirstOrDefault(r => r.IsCurrentEntry);
        if (own != null && !rows.Contains(own)) rows.Add(own);
        for (int i = 0; i < RankLabels.Count; i++)
        {
            var r = i < rows.Count ? rows[i] : null;
            RankLabels[i].Text = r == null ? string.Empty : r.Rank.ToString(CultureInfo.InvariantCulture) + ".";
            NameLabels[i].Text = r == null ? string.Empty : r.Mark == null ? r.PlayerName + ChangeSuffix(r.RatingChange) : r.PlayerName + " (" + r.Mark + ")";
            ScoreLabels[i].Text = r?.Score.ToString("N0", CultureInfo.InvariantCulture) ?? string.Empty;
            rowFaces[i].Color = r is { IsCurrentEntry: true } ? PlatformUi.ChoiceSelected : r == null ? Color.Clear : new Color(255, 255, 255, 14);
        }
        int total = Math.Max(results.Total ?? 0, results.Ranking.Count);
        if (results.Pool != null) total = Math.Min(total, rows.Count);
        if (results.RankingProblem != null) StatusText.Text = results.RankingProblem;
        else if (total == 0 && !results.Pending) StatusText.Text = "No score has been recorded for this match yet.";
        else if (total > rows.Count)
        {
            int more = total - rows.Count;
            StatusText.Text = more.ToString(CultureInfo.InvariantCulture) + (more == 1 ? " more score" : " more scores");
        }
        // A refreshed screen must not keep the line of the answer before.
        else StatusText.Text = string.Empty;
    }
}
