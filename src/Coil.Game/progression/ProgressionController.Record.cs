/*
 * Exchanges the room's state with the player's progression record and handles leaving the room.
 * GetProgressionData asks the platform for the record, and one of two callbacks answers: success
 * refreshes the fields, the local preferences and the tiles, while failure opens the retry dialog.
 * PressSaveButton stores the choice locally, sends it, and schedules PressExitButton; a successful
 * write also triggers a fresh read. Guarded wraps single steps so that one failure is reported
 * without stopping the next.
 */
using Coil.Engine;

namespace Coil.Game;

// Reading, applying and writing the progression record; saving and leaving the room.
public sealed partial class ProgressionController
{
    /// <summary>
    /// Hides the retry dialog first, since this also serves as the retry. If the request itself
    /// throws, no callback can be counted on, so the dialog is brought back here.
    /// </summary>
    public void GetProgressionData()
    {
        try
        {
            RetryGetProgressionDataDialog.SetActive(false);
            Platform.GetProgressionData(PlayerDataNamespace, RequestedKeys, OnReceivedProgressionData, OnReceivedProgressionDataFail);
        }
        catch (Exception ex)
        {
            Guarded(() => RetryGetProgressionDataDialog.SetActive(true));
            LogCrashReportException(ex);
        }
    }

    /// <summary>
    /// Keys missing from the map leave their fields as they were, so flags loaded from the
    /// preferences survive a partial record. A null map is reported, and the current snake is still
    /// selected at the end.
    /// </summary>
    public void OnReceivedProgressionData(IReadOnlyDictionary<string, object>? data)
    {
        try
        {
            try
            {
                if (data == null) throw new ArgumentNullException(nameof(data), "The progression record came back without a map.");
                foreach (var (key, value) in data) Guarded(() => ApplyCounter(key, value));
                foreach (var (key, value) in data) Guarded(() => ApplyMirrored(key, value));
                Guarded(Prefs.Save);
                ShowTileState(0, unlocked: true);
                // Tiles are reset to locked and then opened from the flags, because the record may
                // also have taken an unlock away.
                for (int i = 1; i < Constants.SnakeCount; i++) ShowTileState(i, unlocked: false);
                for (int i = 1; i < Constants.SnakeCount; i++)
                    if (itemsUnlocked[i]) ShowTileState(i, unlocked: true);
                ShowProgress();
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }
            SelectSnake(selectedSnakeInd);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>
    /// An unreadable number throws before the assignment, so the field keeps its earlier value and
    /// Guarded reports it.
    /// </summary>
    private void ApplyCounter(string key, object value)
    {
        switch (key)
        {
            case Constants.HighScoreAllTimeKey: bestScoreAllTime = ProgressionRecord.ReadInt(value); break;
            case Constants.GamesPlayedKey: gamesPlayed = ProgressionRecord.ReadInt(value); break;
            case Constants.HardGamesPlayedKey: hardGamesPlayed = ProgressionRecord.ReadInt(value); break;
            case Constants.CashGamesPlayedKey: cashGamesPlayed = ProgressionRecord.ReadInt(value); break;
        }
    }

    private void ApplyMirrored(string key, object value)
    {
        if (key == Constants.SelectedSnakeIndexKey)
        {
            Guarded(() =>
            {
                selectedSnakeInd = ProgressionRecord.ReadInt(value);
                if (selectedSnakeInd >= 0) Prefs.SetInt(Constants.SelectedSnakeIndexKey, selectedSnakeInd);
            });
            return;
        }
        int item = UnlockTable.ItemOfKey(key);
        if (item == 0) return;
        bool unlocked = ProgressionRecord.ReadBool(value);
        // Item numbers start at 1 and the array at 0, so item 2 lands in slot 1.
        itemsUnlocked[item - 1] = unlocked;
        // Writes 0 as well as 1, so the local mirror follows the record in both directions.
        Prefs.SetInt(key, unlocked ? 1 : 0);
    }

    public void OnReceivedProgressionDataFail(string reason)
    {
        Guarded(() => RetryGetProgressionDataDialog.SetActive(true));
        LogCrashReportException(CrashReports.FromFailure("OnReceivedProgressionDataFail: ", reason));
    }

    public void PressSaveButton()
    {
        // Both buttons go dead first, so the save cannot be pressed again while the exit is
        // pending.
        Guarded(() => SetInteractable(SaveButton, false));
        Guarded(() => SetInteractable(ExitButton, false));
        Guarded(() =>
        {
            Prefs.SetInt(Constants.SelectedSnakeIndexKey, selectedSnakeInd);
            Prefs.Save();
        });
        // Starts at 1 for the first snake, which is not in the loop: with slots 1 and 4 unlocked
        // the count is 3.
        int unlockedCount = 1;
        Guarded(() =>
        {
            unlockedCount = 1;
            for (int i = 1; i < Constants.SnakeCount; i++) if (itemsUnlocked[i]) unlockedCount++;
        });
        Guarded(() => Platform.UpdateProgressionData(PlayerDataNamespace, ProgressionRecord.RoomSaveWrite(selectedSnakeInd, unlockedCount),
            OnSentProgressionDataSuccess, OnSentProgressionDataFail));
        // The exit comes after three seconds whether or not the platform has answered.
        Guarded(() => Schedule(PressExitButton, 3));
    }

    public void OnSentProgressionDataSuccess() => GetProgressionData();

    public void OnSentProgressionDataFail(string reason) =>
        LogCrashReportException(CrashReports.FromFailure("OnSentProgressionDataFail: ", reason));

    /// <summary>
    /// Also reached from the Escape key. If leaving fails, the panel and both buttons are restored,
    /// since a save will have disabled them and the player would be stuck.
    /// </summary>
    public void PressExitButton()
    {
        try
        {
            SnakeSelectPanel.SetActive(false);
            if (TournamentGameController.ProgressionRoomReturnToStartMenu) Engine.Scenes.LoadScene(Constants.StartMenuScene);
            else Platform.ReturnToPlatform();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
            Guarded(() => SnakeSelectPanel.SetActive(true));
            Guarded(() => SetInteractable(SaveButton, true));
            Guarded(() => SetInteractable(ExitButton, true));
        }
    }
}
