/*
 * Applies the finished match to the player's progression record and then leads into the end
 * panels. The platform answers through OnReceivedProgressionData, which fills a ProgressionTally,
 * lets it decide the unlocks and the write, and hands it to SchedulePanels; a failed request goes
 * to OnReceivedProgressionDataFail, where a dialog holds the summary back. The item flags are
 * fields of the match controller, reached through ItemUnlockedFlag, and must be read from the
 * record before unlocking and unlocked before writing. Each stage catches its own exceptions, so
 * the summary is still scheduled after a failed one.
 */
using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

// The end-of-match progression update: read the record, count the match, unlock snakes, write the
// record back, then the celebration (when a snake unlocked) and the summary.
public sealed partial class MatchController
{
    /// <summary>
    /// The delays down to SummaryAfterCancelDelay count from the moment the panels are scheduled,
    /// not from each other: with a celebration at 5 and the summary at 15, the celebration has 10
    /// to itself. Each sound trails its panel by 0.4 or 0.25.
    /// </summary>
    internal const double CelebrationDelay = 5, CelebrationSoundDelay = 5.4;
    internal const double SummaryAfterCelebrationDelay = 15, GameCompleteSoundAfterCelebrationDelay = 15.25;
    internal const double SummaryDelay = 5, GameCompleteSoundDelay = 5.25;
    internal const double SummaryAfterCancelDelay = 1, GameCompleteSoundAfterCancelDelay = 1.25;
    /// <summary>
    /// These two count from the opening of the celebration panel, so the models appear 0.3 after
    /// the gift box goes.
    /// </summary>
    internal const double GiftBoxSeconds = 1.5, SnakeModelsDelay = 1.8;

    /// <summary>Working values of one update; counters stay 0 when their key was not read.</summary>
    private struct ProgressionTally
    {
        /// <summary>
        /// ReadEntry stores these with the finished match already counted in, so the unlock rules
        /// and the write use them as they are.
        /// </summary>
        public int HighScore, GamesPlayed, HardGamesPlayed, CashGamesPlayed;
        /// <summary>Bit N set: item N's flag was read from the record.</summary>
        public int ItemsRead;
        /// <summary>
        /// A snake index, which is the item number minus one; -1 means nothing was unlocked.
        /// </summary>
        public int NewestUnlockedIndex;
        public bool AnyUnlocked;
    }

    /// <summary>
    /// Three outcomes: the platform keeps the record itself and only the mirror is saved, this
    /// client unlocks and writes, or the read failed and nothing is written back.
    /// </summary>
    public void OnReceivedProgressionData(IReadOnlyDictionary<string, object>? map)
    {
        // The default of 0 would be the index of the first snake, so "none" has to be set
        // explicitly.
        var tally = new ProgressionTally { NewestUnlockedIndex = -1 };
        bool read = ReadProgression(map, ref tally);
        if (read && Platform.KeepsProgression)
        {
            // The platform counts this match once it has verified it, and celebrates what that unlocks.
            SaveLocalMirror();
        }
        else if (read)
        {
            // Must run before the write, which takes its flags from the fields changed here.
            UnlockItems(ref tally);
            WriteProgression(in tally);
        }
        else
        {
            // Flags already mirrored from a record that broke off part-way are kept.
            SaveLocalMirror();
        }
        // Runs on all three branches, so an unreadable record still leads to a summary.
        SchedulePanels(in tally);
    }

    /// <summary>
    /// Returns false only when the map is null or walking it throws. An entry that can't be read is
    /// logged and skipped, and the result is still true.
    /// </summary>
    private bool ReadProgression(IReadOnlyDictionary<string, object>? map, ref ProgressionTally tally)
    {
        try
        {
            // Thrown into the catch below, so a null map is reported like any other failed read.
            if (map == null) throw new ArgumentNullException(nameof(map), "The progression record came back without a map.");
            foreach (var entry in map)
            {
                try
                {
                    ReadEntry(entry.Key, entry.Value, ref tally);
                }
                catch (Exception e)
                {
                    LogAndReport(e);
                }
            }
            return true;
        }
        catch (Exception e)
        {
            LogAndReport(e);
            return false;
        }
    }

    /// <summary>
    /// Takes one key of the record into the tally, its label or its item flag. Entries may come in
    /// any order, since no case depends on another.
    /// </summary>
    private void ReadEntry(string key, object? value, ref ProgressionTally tally)
    {
        switch (key)
        {
            case Constants.HighScoreAllTimeKey:
                tally.HighScore = ProgressionRecord.ReadInt(value);
                // A stored 900 and a score of 1200 give 1200; a lower score leaves the stored
                // value.
                if (score > tally.HighScore) tally.HighScore = score;
                if (SummaryHighScoreAllTimeValue != null) SummaryHighScoreAllTimeValue.Text = tally.HighScore.ToString(CultureInfo.InvariantCulture);
                return;
            case Constants.GamesPlayedKey:
                // Checked, so a count at int.MaxValue throws instead of wrapping to a negative
                // number; ReadProgression logs it and goes on with the next key.
                tally.GamesPlayed = checked(ProgressionRecord.ReadInt(value) + 1);
                if (SummaryGamesPlayedValue != null) SummaryGamesPlayedValue.Text = tally.GamesPlayed.ToString(CultureInfo.InvariantCulture);
                return;
            case Constants.HardGamesPlayedKey:
                // Only a match on the large map counts as hard; on other sizes the stored count
                // passes through unchanged.
                tally.HardGamesPlayed = checked(ProgressionRecord.ReadInt(value) + (mapSize == MapSize.Large ? 1 : 0));
                // Hard and cash counts share one label. cashGamesEnabled decides which of the two
                // cases writes it, so they never overwrite each other.
                if (!cashGamesEnabled && SummaryHardGamesPlayedValue != null) SummaryHardGamesPlayedValue.Text = tally.HardGamesPlayed.ToString(CultureInfo.InvariantCulture);
                return;
            case Constants.CashGamesPlayedKey:
                tally.CashGamesPlayed = checked(ProgressionRecord.ReadInt(value) + (isCashGame ? 1 : 0));
                if (cashGamesEnabled && SummaryHardGamesPlayedValue != null) SummaryHardGamesPlayedValue.Text = tally.CashGamesPlayed.ToString(CultureInfo.InvariantCulture);
                return;
        }
        int item = UnlockTable.ItemOfKey(key);
        // Item number 0 means the key belongs to no item, and the entry is ignored.
        if (item == 0) return;
        bool unlocked = ProgressionRecord.ReadBool(value);
        // Assigns through the returned reference, so the match's own field changes. ReadBool comes
        // first, so an unreadable value leaves both the field and the bit below untouched.
        ItemUnlockedFlag(item) = unlocked;
        // Item 3 sets bit 3, value 8. WriteProgression uses the bit to tell "read as locked" from
        // "not read".
        tally.ItemsRead |= 1 << item;
        // The mirror is only ever raised to 1 here: a locked flag in the record doesn't clear it.
        // The value is saved later by SaveLocalMirror.
        if (unlocked && Engine.Preferences.GetInt(key, 0) != 1) Engine.Preferences.SetInt(key, 1);
    }

    private void UnlockItems(ref ProgressionTally tally)
    {
        // Goes upwards, so when one match unlocks several items the highest number is the one
        // celebrated. ItemUnlockedFlag accepts only 2 to 12, and the table's range has to stay
        // inside that.
        for (int item = UnlockTable.FirstItem; item <= UnlockTable.LastItem; item++)
        {
            try
            {
                ref bool flag = ref ItemUnlockedFlag(item);
                // Items already unlocked are skipped, so they aren't celebrated again.
                if (flag || !MeetsUnlockRule(item, in tally)) continue;
                // Set before the preference: if storing that throws, the item still goes into the
                // record, but without a celebration.
                flag = true;
                Engine.Preferences.SetInt(UnlockTable.UnlockedKey(item), 1);
                tally.NewestUnlockedIndex = item - 1;
                tally.AnyUnlocked = true;
            }
            catch (Exception e)
            {
                LogAndReport(e);
            }
        }
        // One save after the loop also covers the preferences set while the record was read.
        SaveLocalMirror();
    }

    private void SaveLocalMirror()
    {
        try
        {
            Engine.Preferences.Save();
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>
    /// The tally includes this match: with 9 matches stored, the rule is asked about 10.
    /// </summary>
    private bool MeetsUnlockRule(int item, in ProgressionTally tally) => ProgressionRules.MeetsUnlockRule(
        item, new ProgressionCounters(tally.GamesPlayed, tally.HardGamesPlayed, tally.CashGamesPlayed, tally.HighScore), cashGamesEnabled);

    private void WriteProgression(in ProgressionTally tally)
    {
        try
        {
            // One slot per item, starting at FirstItem; null stands for a flag that isn't known.
            var flags = new bool?[UnlockTable.LastItem - UnlockTable.FirstItem + 1];
            for (int item = UnlockTable.FirstItem; item <= UnlockTable.LastItem; item++)
            {
                bool flag = ItemUnlockedFlag(item);
                // A flag the record did not give us (missing or unreadable) stays as stored, unless this match unlocked it.
                flags[item - UnlockTable.FirstItem] = flag || (tally.ItemsRead & (1 << item)) != 0 ? flag : null;
            }
            var values = ProgressionRecord.EndOfMatchWrite(flags, tally.HighScore, tally.GamesPlayed, tally.HardGamesPlayed, tally.CashGamesPlayed);
            // The answer comes through the two callbacks. The panels are scheduled without waiting
            // for it.
            Platform.UpdateProgressionData(ProgressionSchema.Namespace, values, OnSentProgressionDataSuccess, OnSentProgressionDataFail);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    private void SchedulePanels(in ProgressionTally tally)
    {
        int k = tally.NewestUnlockedIndex;
        // Index 0 is left out because the first snake is never an unlock, and the upper bound
        // keeps k inside the snake range.
        if (tally.AnyUnlocked && k >= 1 && k < Constants.SnakeCount)
        {
            try
            {
                // The model list goes by snake index, the message by item number: index 4 is item
                // 5.
                ItemUnlockedPanelSnakeModels[k].SetActive(true);
                ItemUnlockedNotificationText.Text = CongratulationMessage(k + 1);
                Schedule(ShowItemUnlockedPanel, CelebrationDelay);
                Schedule(PlayItemUnlockedSound, CelebrationSoundDelay);
                Schedule(ShowSummaryPanel, SummaryAfterCelebrationDelay);
                Schedule(PlayGameCompleteSound, GameCompleteSoundAfterCelebrationDelay);
                // Leaves before the plain summary below, which would otherwise be scheduled as
                // well.
                return;
            }
            catch (Exception e)
            {
                // Without its celebration the match still owes the player a summary and a submission.
                LogAndReport(e);
                // The exception may have come after some of these were scheduled; left in place,
                // they would run alongside the plain summary.
                CancelScheduled(ShowItemUnlockedPanel);
                CancelScheduled(PlayItemUnlockedSound);
                CancelScheduled(ShowSummaryPanel);
                CancelScheduled(PlayGameCompleteSound);
            }
        }
        ScheduleSummary(SummaryDelay, GameCompleteSoundDelay);
    }

    private void ScheduleSummary(double summaryDelay, double soundDelay)
    {
        try
        {
            Schedule(ShowSummaryPanel, summaryDelay);
            Schedule(PlayGameCompleteSound, soundDelay);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>The notice for item N, picked by the same rules, in the same order, as its unlock.</summary>
    internal bool CongratulationFor(int item, out string template) => ProgressionRules.CongratulationFor(item, cashGamesEnabled, out template);

    internal string CongratulationMessage(int item) => ProgressionRules.CongratulationMessage(item, cashGamesEnabled);

    /// <summary>
    /// Schedules no summary. The match waits here until a new request succeeds or
    /// CancelRetryGetProgressionData is called.
    /// </summary>
    public void OnReceivedProgressionDataFail(string reason)
    {
        try
        {
            StartZoomIn(RetryGetProgressionDataDialog);
            RetryGetProgressionDataDialog.SetActive(true);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
        ReportPlatformFailure("OnReceivedProgressionDataFail: ", reason);
        try
        {
            if (DebugText != null) DebugText.Text = "OnReceivedProgressionFail: " + reason;
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
    }

    public void CancelRetryGetProgressionData()
    {
        try
        {
            RetryGetProgressionDataDialog.SetActive(false);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
        // Stands outside the try, so the summary comes even if hiding the dialog failed. Nothing
        // was read, so no unlock is checked and nothing is written.
        ScheduleSummary(SummaryAfterCancelDelay, GameCompleteSoundAfterCancelDelay);
    }

    public void OnSentProgressionDataSuccess()
    {
        Engine.Log.Log("Successfully updated!");
    }

    /// <summary>
    /// A failed write is only reported; the unlocks are already in the local mirror by then.
    /// </summary>
    public void OnSentProgressionDataFail(string reason) => ReportPlatformFailure("OnSentProgressionDataFail: ", reason);

    // Celebration sequence

    public void ShowItemUnlockedPanel()
    {
        try
        {
            // Everything is hidden first, so the sequence starts from the gift box whatever was
            // showing before.
            ItemUnlockedGiftBox.SetActive(false);
            ItemUnlockedConfetti.SetActive(false);
            ItemUnlockedSnakeModelsContainer.SetActive(false);
            StartZoomIn(ItemUnlockedPanel);
            ItemUnlockedPanel.SetActive(true);
            ItemUnlockedGiftBox.SetActive(true);
            Schedule(HideItemUnlockedGiftBox, GiftBoxSeconds);
            Schedule(ShowItemUnlockedConfetti, GiftBoxSeconds);
            Schedule(ShowItemUnlockedSnakeModelsContainer, SnakeModelsDelay);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>Cuts the celebration short (a key, a click or its button): the summary shows at once.</summary>
    public void SkipCelebration()
    {
        // The pending summary marks a celebration still running. Once it has shown, or a first
        // skip has cancelled it, further calls do nothing.
        if (ItemUnlockedPanel == null || !ItemUnlockedPanel.ActiveSelf || !IsScheduled(ShowSummaryPanel)) return;
        try
        {
            // Without these the summary and its sound would come a second time at their planned
            // moment.
            CancelScheduled(ShowSummaryPanel);
            CancelScheduled(PlayGameCompleteSound);
            CancelScheduled(HideItemUnlockedGiftBox);
            CancelScheduled(ShowItemUnlockedConfetti);
            CancelScheduled(ShowItemUnlockedSnakeModelsContainer);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
        // Outside the try, so the summary shows even when cancelling threw.
        ShowSummaryPanel();
        PlayGameCompleteSound();
    }

    public void HideItemUnlockedGiftBox() => SetActiveGuarded(ItemUnlockedGiftBox, false);

    public void ShowItemUnlockedConfetti()
    {
        // The object is switched on before its emitter is played; without an emitter it is only
        // shown.
        SetActiveGuarded(ItemUnlockedConfetti, true);
        try
        {
            ItemUnlockedConfetti?.GetComponent<ParticleEmitter>()?.Play();
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    public void HideItemUnlockedConfetti() => SetActiveGuarded(ItemUnlockedConfetti, false);
    public void ShowItemUnlockedSnakeModelsContainer() => SetActiveGuarded(ItemUnlockedSnakeModelsContainer, true);
    public void HideItemUnlockedSnakeModelsContainer() => SetActiveGuarded(ItemUnlockedSnakeModelsContainer, false);

    public void PlayItemUnlockedSound() => Replay(ItemUnlockedSound);
    public void PlayGameCompleteSound() => Replay(LevelCompleteSound);

    /// <summary>
    /// Starts the sound from its beginning even if it is still playing; a null source is silently
    /// skipped.
    /// </summary>
    private void Replay(AudioSource? sound)
    {
        try
        {
            if (sound == null) return;
            if (sound.IsPlaying) sound.Stop();
            sound.Play();
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    private void SetActiveGuarded(GameObject? obj, bool active)
    {
        try
        {
            // A null object throws here and is logged, so one missing piece doesn't stop the rest
            // of the sequence.
            obj!.SetActive(active);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>
    /// Returns the field itself, not a copy, so callers can both test and set it. Any number
    /// outside 2 to 12 throws.
    /// </summary>
    private ref bool ItemUnlockedFlag(int item)
    {
        switch (item)
        {
            case 2: return ref item2Unlocked;
            case 3: return ref item3Unlocked;
            case 4: return ref item4Unlocked;
            case 5: return ref item5Unlocked;
            case 6: return ref item6Unlocked;
            case 7: return ref item7Unlocked;
            case 8: return ref item8Unlocked;
            case 9: return ref item9Unlocked;
            case 10: return ref item10Unlocked;
            case 11: return ref item11Unlocked;
            case 12: return ref item12Unlocked;
            default: throw new ArgumentOutOfRangeException(nameof(item));
        }
    }
}
