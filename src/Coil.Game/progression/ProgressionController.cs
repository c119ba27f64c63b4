/*
 * Runs the room where the player looks through the snakes and picks one. OnStart paints the tiles
 * from the preferences, selects the stored snake and only then requests the record, so the room is
 * usable before an answer comes. SelectSnake either highlights an unlocked snake or shows what a
 * locked one still needs. Both rely on itemsUnlocked, which goes by snake index, while the unlock
 * table and texts go by item number, one higher. Guarded isolates single steps, so a failing one
 * is reported and the next still runs.
 */
using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The snake selection room: shows the twelve snakes from the local mirror at once, then follows the
/// progression record when it arrives, and stores the choice on Save.
/// </summary>
public sealed partial class ProgressionController : Behaviour
{
    public const string PlayerDataNamespace = ProgressionSchema.Namespace;

    /// <summary>
    /// Given to every model at each selection, so a snake always appears in the same pose.
    /// </summary>
    private static readonly Vector3 ModelRotation = new(35f, 0f, -45f);

    /// <summary>The 16 keys the room requests, in order.</summary>
    internal static IReadOnlyList<string> RequestedKeys => ProgressionRecord.RoomReadKeys;

    public GameServices Services = null!;
    public GameObject SnakeSelectPanel = null!;
    public GameObject NotificationPanel = null!;
    public Label NotificationText = null!;
    public Color TileBackgroundImageNormal;
    public Color TileBackgroundImageSelected;
    public List<GameObject> SnakeModels = new();
    public List<GameObject> SnakeTiles = new();
    /// <summary>Under each locked tile: how far the player is towards unlocking it ("3/10 matches"); index = snake.</summary>
    public List<Label> TileProgressLabels = new();
    /// <summary>
    /// SelectSnake changes this only for an unlocked snake; a tap on a locked one keeps the earlier
    /// choice.
    /// </summary>
    private int selectedSnakeInd;
    /// <summary>
    /// Entry i belongs to item i + 1. Entry 0, the first snake, is set in OnStart without asking
    /// the preferences.
    /// </summary>
    private readonly bool[] itemsUnlocked = new bool[Constants.SnakeCount];
    public GameObject RetryGetProgressionDataDialog = null!;
    public GameObject SaveButton = null!;
    public GameObject ExitButton = null!;
    private int gamesPlayed, hardGamesPlayed, cashGamesPlayed, bestScoreAllTime;
    private bool cashGamesEnabled;

    internal int SelectedSnakeIndex => selectedSnakeInd;
    internal bool IsUnlocked(int index) => itemsUnlocked[index];
    internal (int Games, int Hard, int Cash, int Best) Counters => (gamesPlayed, hardGamesPlayed, cashGamesPlayed, bestScoreAllTime);

    private Preferences Prefs => Engine.Preferences;
    private ITournamentPlatform Platform => Services.Platform;

    protected override void OnCreated() => Engine.Log.Enabled = false;

    protected override void OnStart()
    {
        try
        {
            Clock.TargetFrameRate = 60;
            HideNotificationPanel();
            // Guarded one by one, so a missing button doesn't keep the tiles from being drawn.
            Guarded(() => SetInteractable(SaveButton, true));
            Guarded(() => SetInteractable(ExitButton, true));
            Guarded(() =>
            {
                Prefs.SetString(Constants.LastSavedPlayerID, Platform.CurrentPlayerId.ToString(CultureInfo.InvariantCulture));
                Prefs.Save();
            });
            itemsUnlocked[0] = true;
            ShowTileState(0, unlocked: true);
            // Every other tile starts locked, so tiles already have a defined look if reading a
            // preference below throws.
            for (int i = 1; i < Constants.SnakeCount; i++) ShowTileState(i, unlocked: false);
            SnakeSelectPanel.SetActive(true);
            cashGamesEnabled = Prefs.GetInt(Constants.CashGamesEnabledKey, 0) == 1;
            for (int i = 1; i < Constants.SnakeCount; i++)
            {
                // Index 3 reads the key of item 4. A missing key gives 0 and the snake stays
                // locked.
                itemsUnlocked[i] = Prefs.GetInt(UnlockTable.UnlockedKey(i + 1), 0) == 1;
                if (itemsUnlocked[i]) ShowTileState(i, unlocked: true);
            }
            Guarded(() =>
            {
                // Set first, so the first snake is the choice if reading the preference throws.
                selectedSnakeInd = 0;
                int stored = Prefs.GetInt(Constants.SelectedSnakeIndexKey, 0);
                // A stored index outside the range, such as -1, falls back to the first snake.
                selectedSnakeInd = stored is >= 0 and < Constants.SnakeCount ? stored : 0;
            });
            // Needs the unlock flags filled in above: with them still false, any stored snake but
            // the first would get the lock notice.
            SelectSnake(selectedSnakeInd);
            GetProgressionData();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    protected override void OnUpdate()
    {
        try
        {
            if (Input.GetKeyDown(Key.Escape)) PressExitButton();
        }
        catch
        {
            // The back key check never reports.
        }
    }

    /// <summary>
    /// Also redraws the room for the current choice, as OnStart does. The choice is only held in
    /// memory here, not stored.
    /// </summary>
    public void SelectSnake(int index)
    {
        try
        {
            // Read again at each call because it decides which counter the lock notice names; if
            // the read fails, the last value is kept.
            Guarded(() => cashGamesEnabled = Prefs.GetInt(Constants.CashGamesEnabledKey, 0) == 1);
            // Thrown into this method's own catch: a bad index is reported and the selection stays
            // as it was.
            if (index < 0 || index >= Constants.SnakeCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No snake has this index.");
            if (itemsUnlocked[index])
            {
                HideNotificationPanel();
                // All models and tiles are reset before one is highlighted, so the previous choice
                // needn't be known.
                foreach (var model in SnakeModels)
                {
                    model.SetActive(false);
                    model.Transform.LocalEulerAngles = ModelRotation;
                }
                foreach (var tile in SnakeTiles)
                {
                    tile.Transform.LocalScale = Vector3.One;
                    SetTileBackground(tile, TileBackgroundImageNormal);
                }
                SnakeModels[index].SetActive(true);
                SnakeTiles[index].Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
                SetTileBackground(SnakeTiles[index], TileBackgroundImageSelected);
                // Assigned last, so a missing model or tile leaves the earlier choice in force.
                selectedSnakeInd = index;
            }
            else
            {
                NotificationText.Text = LockNotice(index + 1, cashGamesEnabled);
                // Drops the hide left over from an earlier notice. With taps at 0 and 8, the
                // second notice would otherwise close at 10 instead of 18.
                CancelScheduled(nameof(HideNotificationPanel));
                NotificationPanel.SetActive(true);
                Schedule(HideNotificationPanel, 10);
            }
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>The unlock condition of item <paramref name="item"/> as the tables stand now.</summary>
    internal static string LockNotice(int item, bool cashGamesEnabled)
    {
        string value = UnlockTable.CriteriaValue(item).ToString(CultureInfo.InvariantCulture);
        // The counter the table names for this item picks the sentence; one that isn't listed
        // gives an empty notice.
        string template = UnlockTable.NamedCounter(item, cashGamesEnabled) switch
        {
            ItemUnlockType.GamesPlayed => Constants.UnlockItemMinGamesString,
            ItemUnlockType.HighScore => Constants.UnlockItemMinScoreString,
            ItemUnlockType.HardGamesPlayed => Constants.UnlockItemMinHardGamesString,
            ItemUnlockType.CashGamesPlayed => Constants.UnlockItemMinCashGamesString,
            _ => string.Empty,
        };
        // A plain replacement, so a template without the placeholder comes through unchanged.
        return template.Replace("{0}", value, StringComparison.Ordinal);
    }

    /// <summary>
    /// The player's way to item <paramref name="item"/>: the counter its notice names against its
    /// target, the count capped at the target; empty when no counter applies.
    /// </summary>
    internal static string ProgressText(int item, bool cashGamesEnabled, int games, int hard, int cash, int best)
    {
        var counter = UnlockTable.NamedCounter(item, cashGamesEnabled);
        // Cash matches have their own target table; the other counters share one.
        int target = counter == ItemUnlockType.CashGamesPlayed ? UnlockTable.CriteriaValueCashEnabled(item) : UnlockTable.CriteriaValue(item);
        // An empty unit marks a counter that isn't listed, which the next check turns into an
        // empty text.
        var (count, unit) = counter switch
        {
            ItemUnlockType.GamesPlayed => (games, "matches"),
            ItemUnlockType.HighScore => (best, "points"),
            ItemUnlockType.HardGamesPlayed => (hard, "hard"),
            ItemUnlockType.CashGamesPlayed => (cash, "cash"),
            _ => (0, ""),
        };
        if (unit.Length == 0) return string.Empty;
        // 14 matches towards 10 show as 10/10. The inner Max keeps the upper limit from going
        // below 0, where Clamp would throw.
        count = Math.Clamp(count, 0, Math.Max(0, target));
        return string.Create(CultureInfo.InvariantCulture, $"{count}/{target} {unit}");
    }

    /// <summary>Writes each locked tile's progress from the counters the record brought.</summary>
    private void ShowProgress()
    {
        // Starts at 1 because the first snake is never locked, and stops early when there are
        // fewer labels than snakes.
        for (int i = 1; i < Constants.SnakeCount && i < TileProgressLabels.Count; i++)
        {
            int index = i;
            // An unlocked tile has its text cleared, so old progress doesn't stay under it. Each
            // label is guarded alone, and one that is missing doesn't stop the others.
            Guarded(() => TileProgressLabels[index].Text = itemsUnlocked[index]
                ? string.Empty
                : ProgressText(index + 1, cashGamesEnabled, gamesPlayed, hardGamesPlayed, cashGamesPlayed, bestScoreAllTime));
        }
    }

    /// <summary>
    /// Also the target of the timed hide in SelectSnake, which cancels it by this method's name.
    /// </summary>
    public void HideNotificationPanel() => Guarded(() =>
    {
        NotificationText.Text = string.Empty;
        NotificationPanel.SetActive(false);
    });

    /// <summary>
    /// Only closes the dialog; the tiles keep the state they have.
    /// </summary>
    public void CancelRetryGetProgressionData() => Guarded(() => RetryGetProgressionDataDialog.SetActive(false));

    public void PressResetButton() { }

    public void PressUnlockAllButton() { }

    private void ShowTileState(int index, bool unlocked)
    {
        // Relies on the order of the tile's children: the first is the locked look, the second the
        // unlocked one, and exactly one of them is shown.
        var tile = SnakeTiles[index];
        tile.GetChild(0).SetActive(!unlocked);
        tile.GetChild(1).SetActive(unlocked);
    }

    private static void SetTileBackground(GameObject tile, Color color)
    {
        var picture = tile.GetComponent<Picture>();
        // A tile without a picture is left as it is, without an error.
        if (picture != null) picture.Color = color;
    }

    /// <summary>
    /// The object must carry a Button; without one this throws, which is why OnStart calls it
    /// through Guarded.
    /// </summary>
    private static void SetInteractable(GameObject buttonObject, bool interactable) =>
        buttonObject.GetComponent<Button>()!.Interactable = interactable;

    /// <summary>
    /// Runs the step at once, on the spot. An exception is forwarded as a crash report and doesn't
    /// reach the caller.
    /// </summary>
    private void Guarded(Action step)
    {
        try { step(); }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    private void LogCrashReportException(Exception ex) => CrashReports.Forward(Services, ex);
}
