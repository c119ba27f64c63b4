/*
 * Shows a list of replays through eight row objects that Build creates once and that are refilled
 * for each page. Entries holds the whole list in shown order, and page picks the slice; a row's
 * buttons pass only their row number, which EntryAt turns into an entry. Load fills Entries with
 * the player's own replays, while Top swaps in the fetched runs of one code and sets OnlineCode.
 * Show copies Entries and page into the rows, so code that changes either must call it afterwards.
 */
using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The player's kept replays, a page at a time, newest first or best first, each to watch or to
/// race; and the records they hold: the best score of each map size and time limit.
/// </summary>
public sealed partial class ReplaysScreen : Behaviour
{
    /// <summary>
    /// The rows sit 122 apart, from -330 down to -1184 for the eighth. A ninth would land at -1306,
    /// on top of the page buttons at -1330, so a larger count means moving what lies below.
    /// </summary>
    public const int RowsPerPage = 8;
    /// <summary>
    /// Indexed by map size, which starts at 1; the empty first name only fills index 0, and
    /// SizeName does not return it.
    /// </summary>
    private static readonly string[] SizeNames = { "", "Small", "Medium", "Large" };

    internal GameServices Services = null!;
    internal readonly List<GameObject> Rows = new();
    internal readonly List<Label> RowTitles = new(), RowDetails = new();
    internal readonly List<Button> WatchButtons = new(), RaceButtons = new();
    internal Label StatusText = null!, PageText = null!, RecordsText = null!, SortCaption = null!, TitleText = null!;
    internal Button SortButton = null!, NewerButton = null!, OlderButton = null!, BackButton = null!;
    internal List<ReplayEntry> Entries = new();
    /// <summary>
    /// Zero-based and kept within 0 to Pages - 1. It goes back to 0 when the list is swapped or
    /// re-sorted, since the old page may not exist in a shorter list.
    /// </summary>
    private int page;

    /// <summary>Best score first instead of newest first.</summary>
    public bool ByScore { get; private set; }

    public static void Build(Scene scene, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        scene.Background = new Color(14, 16, 30);
        var canvas = UiBlocks.Canvas(scene, "ReplaysCanvas");
        var screen = canvas.AddComponent(new ReplaysScreen { Services = services });
        var top = UiBlocks.Top;
        screen.TitleText = UiKit.Text(canvas, "Title", "Replays", top, new Vector2(0, -100), new Vector2(900, 110), 84, UiKit.Accent);
        screen.SortButton = UiKit.Button(canvas, "SortButton", "Newest first", top, new Vector2(-260, -215), new Vector2(440, 80), screen.ToggleSort, UiKit.Secondary, 36);
        // The caption is looked up by its object name inside the button, so it can be rewritten as
        // the order or the list changes.
        screen.SortCaption = screen.SortButton.GameObject.Find("Caption")!.GetComponent<Label>()!;
        screen.StatusText = UiKit.Text(canvas, "Status", "", top, new Vector2(250, -215), new Vector2(480, 80), 30, UiKit.TextDim);
        for (int i = 0; i < RowsPerPage; i++)
        {
            // The click handlers need a copy of their own: a for loop's variable is shared by the
            // lambdas, so each button would otherwise pass 8, its value after the loop.
            int index = i;
            var row = UiBlocks.Panel(canvas, "Row" + i, top, new Vector2(0, -330 - i * 122), new Vector2(1000, 110), new Color(255, 255, 255, 14), 0.3f);
            screen.Rows.Add(row);
            screen.RowTitles.Add(UiBlocks.Text(row, "Title", "", new Vector2(0, 0.5f), new Vector2(330, 22), new Vector2(620, 50), 40, UiKit.TextColor, TextAlign.Left));
            screen.RowDetails.Add(UiBlocks.Text(row, "Details", "", new Vector2(0, 0.5f), new Vector2(330, -26), new Vector2(620, 40), 28, UiKit.TextDim, TextAlign.Left));
            screen.WatchButtons.Add(UiKit.Button(row, "WatchButton", "Watch", new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(160, 80), () => screen.Watch(index), UiKit.Secondary, 36));
            screen.RaceButtons.Add(UiKit.Button(row, "RaceButton", "Race", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(150, 80), () => screen.Race(index), UiKit.Accent, 36));
            // Comes after the row's title is added, because AddTopButton narrows RowTitles[index]
            // to make room. Either each row gets a Top button or none does.
            if (services.ReplayLibrary is { FetchesOnline: true }) screen.AddTopButton(row, index);
        }
        screen.NewerButton = UiKit.Button(canvas, "NewerButton", "Previous", top, new Vector2(-330, -1330), new Vector2(300, 80), () => screen.Turn(-1), UiKit.Secondary, 34);
        screen.PageText = UiKit.Text(canvas, "Page", "", top, new Vector2(0, -1330), new Vector2(320, 60), 32, UiKit.TextDim);
        screen.OlderButton = UiKit.Button(canvas, "OlderButton", "Next", top, new Vector2(330, -1330), new Vector2(300, 80), () => screen.Turn(1), UiKit.Secondary, 34);
        var records = UiBlocks.Panel(canvas, "RecordsPanel", top, new Vector2(0, -1580), new Vector2(1000, 360), new Color(255, 255, 255, 10), 0.08f);
        UiKit.Text(records, "RecordsTitle", "Records", UiBlocks.Top, new Vector2(0, -40), new Vector2(900, 60), 44, UiKit.Accent);
        screen.RecordsText = UiKit.Text(records, "Records", "", UiBlocks.Top, new Vector2(0, -200), new Vector2(940, 260), 30, UiKit.TextColor);
        screen.BackButton = UiKit.Button(canvas, "BackButton", "Back", UiBlocks.Bottom, new Vector2(0, 90), new Vector2(420, 110), screen.Back, UiKit.Secondary, 48);
        screen.BackButton.Cancel = true;
        // Last, because Load ends in Show, which writes to the rows, labels and page buttons made
        // above.
        screen.Load();
    }

    /// <summary>
    /// Without a library the list is simply empty. The records are worked out here only, from the
    /// player's own replays, so they stay as they are while a code's top runs are listed. The page
    /// is left alone; callers reset it.
    /// </summary>
    internal void Load()
    {
        Entries = Services.ReplayLibrary?.List().ToList() ?? new List<ReplayEntry>();
        Sort();
        RecordsText.Text = Records(Entries);
        Show();
    }

    /// <summary>
    /// The button has two jobs: with top runs listed it returns to the player's own list in the
    /// order last chosen, and otherwise it flips that order.
    /// </summary>
    internal void ToggleSort()
    {
        if (OnlineCode != null)
        {
            // From a code's top runs back to the player's own.
            OnlineCode = null;
            // OnlineCode must already be null here, as ShowHeading, Sort and Show each read it to
            // tell which list is up.
            ShowHeading();
            // Cleared before Load, not after, because Show may put the "No replays yet" line
            // there.
            StatusText.Text = string.Empty;
            page = 0;
            Load();
            return;
        }
        ByScore = !ByScore;
        page = 0;
        Sort();
        Show();
    }

    internal void Turn(int by)
    {
        page = Math.Clamp(page + by, 0, Pages - 1);
        Show();
    }

    /// <summary>
    /// Rounds up: 8 entries give 1 page and 9 give 2. An empty list still counts as one page, which
    /// keeps the upper bound in Turn's Clamp from falling below 0.
    /// </summary>
    private int Pages => Math.Max(1, (Entries.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>
    /// Equal scores are ordered newest first, and equal times by Id, so the order does not depend
    /// on how the library lists them.
    /// </summary>
    private void Sort()
    {
        Entries = ByScore
            ? Entries.OrderByDescending(e => e.Score).ThenByDescending(e => e.PlayedUtc).ToList()
            : Entries.OrderByDescending(e => e.PlayedUtc).ThenBy(e => e.Id, StringComparer.Ordinal).ToList();
        SortCaption.Text = OnlineCode != null ? "Back to mine" : ByScore ? "Best score first" : "Newest first";
    }

    private void Show()
    {
        for (int i = 0; i < RowsPerPage; i++)
        {
            // On page 2, row 3 shows entry 2 * 8 + 3 = 19, the twentieth in the list.
            int at = page * RowsPerPage + i;
            bool shown = at < Entries.Count;
            Rows[i].SetActive(shown);
            if (!shown) continue;
            var e = Entries[at];
            // An entry with a player's name gets its rank in the whole list, so the first row of
            // the second page reads "9."; one without shows its match code instead.
            RowTitles[i].Text = e.Player != null
                ? string.Create(CultureInfo.InvariantCulture, $"{at + 1}.  {e.Player}   ·   {e.Score:N0}")
                : string.Create(CultureInfo.InvariantCulture, $"{e.Score:N0}   ·   code {e.MatchCode}");
            RowDetails[i].Text = string.Create(CultureInfo.InvariantCulture,
                $"{e.PlayedUtc:yyyy-MM-dd HH:mm} UTC   {SizeName(e.MapSize)}, {e.TimeLimit} s   {Length(e.LengthMicros)} long   {Size(e.Bytes)}");
        }
        // With 20 entries, the third page reads "17–20 of 20": the end is capped at the count when
        // the page is not full.
        PageText.Text = Entries.Count == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture,
            $"{page * RowsPerPage + 1}–{Math.Min(Entries.Count, (page + 1) * RowsPerPage)} of {Entries.Count}");
        NewerButton.Interactable = page > 0;
        OlderButton.Interactable = page < Pages - 1;
        for (int i = 0; i < TopButtons.Count; i++) TopButtons[i].GameObject.SetActive(OnlineCode == null);
        // Only for the player's own list: Top has already set its own message for a code without
        // runs, and this would overwrite it.
        if (Entries.Count == 0 && OnlineCode == null) StatusText.Text = "No replays yet: every match you finish keeps one.";
    }

    /// <summary>
    /// Opening through Services.Watch records the scene showing now, so the viewer's Back returns
    /// to this list. When no replay comes back from the library, the screen stays and says so.
    /// </summary>
    internal void Watch(int row)
    {
        if (EntryAt(row) is not { } e) return;
        if (Services.ReplayLibrary?.Open(e) is { } replay) Services.Watch.Open(Engine, replay);
        else StatusText.Text = "That replay can no longer be read.";
    }

    /// <summary>
    /// The library starts the race itself; the screen only shows its reason when it declines.
    /// </summary>
    internal void Race(int row)
    {
        if (EntryAt(row) is not { } e || Services.ReplayLibrary == null) return;
        if (!Services.ReplayLibrary.Race(e, out string reason)) StatusText.Text = reason;
    }

    /// <summary>A line about what could not be done (a race that could not start).</summary>
    public void ShowStatus(string text) => StatusText.Text = text;

    internal void Back() => Engine.Scenes.LoadScene(Constants.StartMenuScene);

    /// <summary>
    /// Null when the row lies past the end of the list, as on a part-filled last page. Only the
    /// upper end is checked, so row must not be negative.
    /// </summary>
    private ReplayEntry? EntryAt(int row)
    {
        int at = page * RowsPerPage + row;
        return at < Entries.Count ? Entries[at] : null;
    }

    /// <summary>The best score of each map size and time limit, with how many replays of it are kept.</summary>
    internal static string Records(IReadOnlyList<ReplayEntry> entries)
    {
        if (entries.Count == 0) return "Your best scores show here.";
        // Scores of 1200 and 900 on size 2 at 60 s become one line: "Medium, 60 s:  best 1,200   ·
        // 2 matches".
        var lines = entries.GroupBy(e => (e.MapSize, e.TimeLimit)).OrderBy(g => g.Key.MapSize).ThenBy(g => g.Key.TimeLimit)
            .Select(g => string.Create(CultureInfo.InvariantCulture,
                $"{SizeName(g.Key.MapSize)}, {g.Key.TimeLimit} s:  best {g.Max(e => e.Score):N0}   ·   {g.Count()} {(g.Count() == 1 ? "match" : "matches")}"));
        // Six lines at most. They are ordered by size and then time limit, so the ones cut are the
        // largest sizes and longest limits, whatever their scores.
        return string.Join('\n', lines.Take(6));
    }

    /// <summary>
    /// Sizes 1 to 3 have names; any other is shown by number, such as "Size 4".
    /// </summary>
    private static string SizeName(int size) => size >= 1 && size < SizeNames.Length ? SizeNames[size] : "Size " + size.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Part seconds are dropped: 125,900,000 microseconds is 125 s, shown as "2:05".
    /// </summary>
    private static string Length(long micros)
    {
        long s = micros / 1_000_000;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>
    /// 1023 shows as "1023 B" and 1536 as "1.5 KB"; dividing by 1024.0 rather than 1024 keeps the
    /// fraction.
    /// </summary>
    private static string Size(long bytes) => bytes < 1024
        ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
        : (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
}
