/*
 * Drives the room where the player picks a snake, from the stored preferences through the
 * platform's record to saving and leaving. Open seeds the preferences, builds a small room scene
 * and loads it; a test then acts on the controller, calls the callbacks the test platform holds,
 * or runs the host's clock. Snake indexes run from 0 to 11, while item keys and the unlock tables
 * count from 1, so index 4 goes with item 5. Preferences act as a local mirror that the record
 * overrides when it arrives.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Open and one
/// of the tests write static fields.
/// </summary>
[Collection(StaticStateGroup.Name)]
public sealed class ProgressionRoomTests
{
    private sealed class Room
    {
        public HeadlessHost Host = null!;
        public ProgressionController Controller = null!;
        public TestPlatform Platform = null!;
        /// <summary>
        /// Relies on the order in which Open adds the tile's children: 0 is the locked view and 1
        /// the available one. Both are checked, so a tile showing both or neither does not count as
        /// locked.
        /// </summary>
        public bool Locked(int i) => Controller.SnakeTiles[i].GetChild(0).ActiveSelf && !Controller.SnakeTiles[i].GetChild(1).ActiveSelf;
    }

    /// <summary>
    /// Loads a fresh room for one test. Passing false for startMenuExists leaves the start menu
    /// unregistered, which makes leaving for it fail.
    /// </summary>
    private static Room Open(Action<Preferences>? seed = null, bool fromStartMenu = true, ICrashReportingClient? reports = null, bool startMenuExists = true)
    {
        // Static, so it is set on each call; otherwise the value from an earlier test would decide
        // where this room leads back to.
        TournamentGameController.ProgressionRoomReturnToStartMenu = fromStartMenu;
        var room = new Room { Host = new HeadlessHost(), Platform = new TestPlatform { PlayerId = 77 } };
        // Must come before LoadScene, because the room reads its stored selection and unlocks as
        // it starts.
        seed?.Invoke(room.Host.Engine.Preferences);
        var services = new GameServices(room.Platform, reports!);
        if (startMenuExists) room.Host.Engine.Scenes.Register(Constants.StartMenuScene, _ => { });
        room.Host.Engine.Scenes.Register(Constants.ProgressionRoomScene, scene =>
        {
            var root = scene.CreateObject("Room");
            var c = root.AddComponent<ProgressionController>();
            c.Services = services;
            c.SnakeSelectPanel = root.AddChild("Panel");
            c.NotificationPanel = root.AddChild("Notice");
            c.NotificationText = c.NotificationPanel.AddComponent<Label>();
            c.RetryGetProgressionDataDialog = root.AddChild("Retry");
            c.SaveButton = root.AddChild("Save");
            c.SaveButton.AddComponent<Button>();
            c.ExitButton = root.AddChild("Exit");
            c.ExitButton.AddComponent<Button>();
            c.TileBackgroundImageNormal = Color.White;
            c.TileBackgroundImageSelected = Color.Black;
            // The tile, label and model lists are filled in step, so one index means the same
            // snake in each of them.
            for (int i = 0; i < Constants.SnakeCount; i++)
            {
                var tile = c.SnakeSelectPanel.AddChild("Tile" + i);
                tile.AddComponent<Picture>();
                // Added before the Available child so that it becomes child 0, as Room.Locked
                // expects.
                c.TileProgressLabels.Add(tile.AddChild("Locked").AddComponent<Label>());
                tile.AddChild("Available");
                c.SnakeTiles.Add(tile);
                c.SnakeModels.Add(root.AddChild("Model" + i));
            }
        });
        room.Host.LoadScene(Constants.ProgressionRoomScene);
        room.Controller = room.Host.Scene!.Find("Room")!.GetComponent<ProgressionController>()!;
        return room;
    }

    [Fact]
    public void First_visit_selects_snake_zero_locks_the_rest_and_requests_the_record()
    {
        var room = Open();
        Assert.Equal(0, room.Controller.SelectedSnakeIndex);
        Assert.False(room.Locked(0));
        // Only snake 0 is free without any unlock key, so indexes 1 to 11 start locked.
        for (int i = 1; i < 12; i++) Assert.True(room.Locked(i));
        Assert.Equal(ProgressionController.RequestedKeys, room.Platform.Reads.Single());
        // The fifteen keys a match reads plus the chosen snake.
        Assert.Equal(16, room.Platform.Reads.Single().Count);
        Assert.Equal("77", room.Host.Engine.Preferences.GetString(Constants.LastSavedPlayerID));
        Assert.True(room.Controller.SnakeModels[0].ActiveSelf);
    }

    /// <summary>
    /// 12 is the nearest bad value above the last index, 11, and -1 the nearest below the first.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    [InlineData(40)]
    public void Stored_selection_out_of_range_starts_on_snake_zero(int stored)
    {
        var room = Open(p => p.SetInt(Constants.SelectedSnakeIndexKey, stored));
        Assert.Equal(0, room.Controller.SelectedSnakeIndex);
    }

    [Fact]
    public void Stored_locked_selection_shows_the_notice_and_keeps_the_index()
    {
        // Index 4 is in range but locked. Unlike an index out of range it is kept, and the notice
        // explains what is missing.
        var room = Open(p => p.SetInt(Constants.SelectedSnakeIndexKey, 4));
        Assert.Equal(4, room.Controller.SelectedSnakeIndex);
        Assert.True(room.Controller.NotificationPanel.ActiveSelf);
        Assert.Equal("You need to score at least 10000 or more to unlock this snake", room.Controller.NotificationText.Text);
    }

    /// <summary>
    /// LockNotice takes the item number, hence index + 1. The cash flag matters for some items only
    /// by choosing which counter is named: item 9 asks for hard games without it and cash games
    /// with it.
    /// </summary>
    [Theory]
    [InlineData(1, false, "You need to play at least 3 games to unlock this snake")]
    [InlineData(4, false, "You need to score at least 10000 or more to unlock this snake")]
    [InlineData(8, false, "You need to play at least 3 hard level games to unlock this snake")]
    [InlineData(8, true, "You need to play at least 3 cash games to unlock this snake")]
    [InlineData(11, true, "You need to play at least 100 cash games to unlock this snake")]
    public void Lock_notice_follows_the_unlock_tables(int index, bool cash, string expected) =>
        Assert.Equal(expected, ProgressionController.LockNotice(index + 1, cash));

    /// <summary>
    /// Only the counter that decides the unlock is shown. For index 8 with 9 games, 2 hard and 1
    /// cash, the text is 2/3 hard or 1/3 cash depending on the flag, and the 9 is ignored.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 0, 0, 0, "1/3 matches")]
    [InlineData(1, false, 7, 0, 0, 0, "3/3 matches")]          // more than needed: capped at the target
    [InlineData(1, false, -5, 0, 0, 0, "0/3 matches")]         // a damaged counter
    [InlineData(4, false, 0, 0, 0, 4200, "4200/10000 points")]
    [InlineData(8, false, 9, 2, 1, 0, "2/3 hard")]
    [InlineData(8, true, 9, 2, 1, 0, "1/3 cash")]
    public void Progress_counts_the_counter_the_notice_names(int index, bool cash, int games, int hard, int cashGames, int best, string expected) =>
        Assert.Equal(expected, ProgressionController.ProgressText(index + 1, cash, games, hard, cashGames, best));

    [Fact]
    public void Locked_tiles_show_their_progress_once_the_record_arrives()
    {
        // Item 3 is the tile at index 2. The labels stay empty until the record arrives, since the
        // counters are not known before that.
        var room = Open(p => p.SetInt(UnlockTable.UnlockedKey(3), 1));
        Assert.All(room.Controller.TileProgressLabels, l => Assert.Equal("", l.Text));
        // The values are a real int and bool here, while other tests pass texts; the room has to
        // accept both forms.
        room.Platform.PendingRead!(new Dictionary<string, object> { [Constants.GamesPlayedKey] = 2, [Constants.HighScoreAllTimeKey] = 650, [UnlockTable.UnlockedKey(3)] = true });
        Assert.Equal("2/3 matches", room.Controller.TileProgressLabels[1].Text);
        Assert.Equal("", room.Controller.TileProgressLabels[2].Text); // unlocked
        Assert.Equal("650/10000 points", room.Controller.TileProgressLabels[4].Text);
    }

    [Fact]
    public void Unlock_type_zero_matches_no_message()
    {
        // The unlock type is a static field, so it is put back in the finally block even when the
        // assertion fails; other tests read the same table.
        var saved = Constants.Item3UnlockType;
        try
        {
            Constants.Item3UnlockType = 0;
            Assert.Equal(string.Empty, ProgressionController.LockNotice(3, cashGamesEnabled: false));
        }
        finally { Constants.Item3UnlockType = saved; }
    }

    [Fact]
    public void Record_overrides_the_mirror_both_ways()
    {
        // The mirror says item 5 is unlocked and the record says it is not, while for item 3 only
        // the record has an unlock. The record must win in both directions.
        var room = Open(p => p.SetInt(Constants.Item5UnlockedKey, 1));
        Assert.False(room.Locked(4));
        room.Platform.PendingRead!(new Dictionary<string, object>
        {
            [Constants.Item5UnlockedKey] = "false",
            [Constants.Item3UnlockedKey] = "True",
            [Constants.SelectedSnakeIndexKey] = "2",
            [Constants.GamesPlayedKey] = "12",
            ["unrelated_key"] = "x",
        });
        Assert.True(room.Locked(4));
        // The default of -1 tells a stored 0 from a missing key, so this proves the lock was
        // written back to the mirror.
        Assert.Equal(0, room.Host.Engine.Preferences.GetInt(Constants.Item5UnlockedKey, -1));
        Assert.False(room.Locked(2));
        Assert.Equal(2, room.Controller.SelectedSnakeIndex);
        Assert.Equal(12, room.Controller.Counters.Games);
    }

    [Fact]
    public void Bad_record_values_are_skipped_and_the_rest_applied()
    {
        var room = Open(p => p.SetInt(Constants.SelectedSnakeIndexKey, 0));
        // Neither "yes" nor "many" parses, so item 2 stays locked and the games counter stays 0,
        // but item 4 between them is still applied.
        room.Platform.PendingRead!(new Dictionary<string, object>
        {
            [Constants.Item2UnlockedKey] = "yes",
            [Constants.Item4UnlockedKey] = "true",
            [Constants.GamesPlayedKey] = "many",
        });
        Assert.True(room.Locked(1));
        Assert.False(room.Locked(3));
        Assert.Equal(0, room.Controller.Counters.Games);
    }

    [Fact]
    public void Record_without_selection_keeps_the_stored_one()
    {
        // Item 4 is unlocked in the mirror and in the record alike, so the selection is the one
        // thing the record lacks, and the stored index 3 must survive.
        var room = Open(p => { p.SetInt(Constants.Item4UnlockedKey, 1); p.SetInt(Constants.SelectedSnakeIndexKey, 3); });
        room.Platform.PendingRead!(new Dictionary<string, object> { [Constants.Item4UnlockedKey] = "true" });
        Assert.Equal(3, room.Controller.SelectedSnakeIndex);
    }

    [Fact]
    public void Negative_record_selection_is_not_stored_and_changes_nothing_on_screen()
    {
        var room = Open();
        room.Platform.PendingRead!(new Dictionary<string, object> { [Constants.SelectedSnakeIndexKey] = "-3" });
        // HasKey rather than GetInt, because a default value would hide whether something had been
        // stored.
        Assert.False(room.Host.Engine.Preferences.HasKey(Constants.SelectedSnakeIndexKey));
        Assert.True(room.Controller.SnakeModels[0].ActiveSelf);
    }

    [Fact]
    public void Lock_notice_hides_ten_seconds_after_the_last_choice()
    {
        var room = Open();
        room.Controller.SelectSnake(1);
        room.Host.RunSeconds(6);
        // Choosing again restarts the ten seconds. After the next 6 seconds the first choice is 12
        // seconds old but the second only 6, so the notice still shows; 4.1 more make 10.1 and it
        // hides.
        room.Controller.SelectSnake(1);
        room.Host.RunSeconds(6);
        Assert.True(room.Controller.NotificationPanel.ActiveSelf);
        room.Host.RunSeconds(4.1);
        Assert.False(room.Controller.NotificationPanel.ActiveSelf);
        room.Controller.SelectSnake(2);
        Assert.True(room.Controller.NotificationPanel.ActiveSelf);
        // Choosing an available snake takes the notice down at once, without waiting for the
        // timer.
        room.Controller.SelectSnake(0);
        Assert.False(room.Controller.NotificationPanel.ActiveSelf);
    }

    [Fact]
    public void Save_stores_the_choice_writes_the_count_and_leaves_after_three_seconds()
    {
        // Items 4 and 8 together with the free snake 0 give the count of 3 that is checked below.
        // Item 8 is index 7, so the choice is a snake that may be saved.
        var room = Open(p => { p.SetInt(Constants.Item4UnlockedKey, 1); p.SetInt(Constants.Item8UnlockedKey, 1); });
        room.Controller.SelectSnake(7);
        room.Controller.PressSaveButton();
        Assert.False(room.Controller.SaveButton.GetComponent<Button>()!.Interactable);
        Assert.Equal(7, room.Host.Engine.Preferences.GetInt(Constants.SelectedSnakeIndexKey));
        var write = room.Platform.Writes.Single();
        Assert.Equal(Constants.SelectedSnakeIndexKey, write[0].Key);
        Assert.Equal(7, write[0].Value.Int);
        Assert.Equal(Constants.NumUnlockedItemsKey, write[1].Key);
        Assert.Equal(3, write[1].Value.Int);
        // Stops just short of the three seconds to show that no scene change has begun; the
        // further 0.2 takes the clock to 3.1 and past the limit.
        room.Host.RunSeconds(2.9);
        Assert.Null(room.Host.Engine.Scenes.PendingScene);
        Assert.Equal(Constants.ProgressionRoomScene, room.Host.Scene!.Name);
        room.Host.RunSeconds(0.2);
        Assert.Equal(Constants.StartMenuScene, room.Host.Scene!.Name);
    }

    [Fact]
    public void Entered_from_the_platform_the_back_key_returns_there()
    {
        // With the flag off, leaving goes through the platform's return call and loads no scene,
        // so the room stays the current scene here.
        var room = Open(fromStartMenu: false);
        room.Host.PressKey(Key.Escape);
        room.Host.Step();
        Assert.Equal(1, room.Platform.Returns);
        Assert.Equal(Constants.ProgressionRoomScene, room.Host.Scene!.Name);
    }

    [Fact]
    public void Read_failure_shows_the_retry_dialog_and_retry_hides_it()
    {
        var room = Open();
        room.Platform.PendingReadFail!("offline");
        Assert.True(room.Controller.RetryGetProgressionDataDialog.ActiveSelf);
        room.Controller.GetProgressionData();
        Assert.False(room.Controller.RetryGetProgressionDataDialog.ActiveSelf);
        // The read made on entering and the retry.
        Assert.Equal(2, room.Platform.Reads.Count);
    }

    [Fact]
    public void Record_without_a_map_is_reported_and_the_local_mirror_stays()
    {
        var reports = new TestCrashReporting();
        using var on = new CrashReportingOn();
        var room = Open(p => { p.SetInt(Constants.Item4UnlockedKey, 1); p.SetInt(Constants.SelectedSnakeIndexKey, 3); }, reports: reports);
        // A null record is an error and not an empty one: it gives one report, and the room goes
        // on with what the preferences hold.
        room.Platform.PendingRead!(null);
        Assert.Single(reports.Errors);
        Assert.False(room.Locked(3));
        Assert.Equal(3, room.Controller.SelectedSnakeIndex);
        Assert.True(room.Controller.SnakeModels[3].ActiveSelf);
    }

    [Fact]
    public void Read_failure_is_reported_even_when_the_dialog_cannot_be_shown()
    {
        var reports = new TestCrashReporting();
        using var on = new CrashReportingOn();
        var room = Open(reports: reports);
        // With no dialog to show, the handler's attempt to show it fails. The read failure must be
        // reported regardless, and Contains leaves room for a further report about the dialog
        // itself.
        room.Controller.RetryGetProgressionDataDialog = null!;
        room.Platform.PendingReadFail!("offline");
        Assert.Contains(reports.Errors, e => e.Message == "OnReceivedProgressionDataFail: offline");
    }

    [Fact]
    public void During_the_save_delay_the_back_key_leaves_at_once_and_a_success_reads_the_record_again()
    {
        var room = Open();
        room.Controller.PressSaveButton();
        Assert.False(room.Controller.ExitButton.GetComponent<Button>()!.Interactable);
        // A successful write makes the room ask for the record again, so the second read comes
        // from here and not from a retry.
        room.Platform.PendingWriteSuccess!();
        Assert.Equal(2, room.Platform.Reads.Count);
        // One second into the three-second delay, so the start menu can only have come from the
        // back key. The exit button is disabled by then, but the key still works.
        room.Host.RunSeconds(1);
        room.Host.PressKey(Key.Escape);
        room.Host.Step();
        Assert.Equal(Constants.StartMenuScene, room.Host.Scene!.Name);
    }

    [Fact]
    public void An_index_outside_the_twelve_snakes_is_reported_and_changes_nothing()
    {
        var reports = new TestCrashReporting();
        using var on = new CrashReportingOn();
        var room = Open(p => p.SetInt(Constants.Item3UnlockedKey, 1), reports: reports);
        // Puts a valid, unlocked snake on screen first, so there is something that the bad index
        // could wrongly change.
        room.Controller.SelectSnake(2);
        // 12 is one past the last snake. Unlike a negative index it is stored and becomes the
        // selected index, but the model, the enlarged tile and the notice stay as they were. A
        // room opened with 12 in the preferences starts on snake 0.
        room.Platform.PendingRead!(new Dictionary<string, object> { [Constants.SelectedSnakeIndexKey] = "12" });

        Assert.Equal(12, room.Host.Engine.Preferences.GetInt(Constants.SelectedSnakeIndexKey));
        Assert.Equal(12, room.Controller.SelectedSnakeIndex);
        Assert.True(room.Controller.SnakeModels[2].ActiveSelf);
        Assert.Equal(1.25f, room.Controller.SnakeTiles[2].Transform.LocalScale.X);
        Assert.False(room.Controller.NotificationPanel.ActiveSelf);
        Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(reports.Errors));
    }

    [Fact]
    public void The_lock_notice_reads_the_cash_flag_at_the_moment_of_the_choice()
    {
        var room = Open();
        room.Controller.SelectSnake(8);
        Assert.Equal("You need to play at least 3 hard level games to unlock this snake", room.Controller.NotificationText.Text);
        // Changed while the room is open, with no reload. The same choice then gives the other
        // text, so the flag must not be cached when the room starts.
        room.Host.Engine.Preferences.SetInt(Constants.CashGamesEnabledKey, 1);
        room.Controller.SelectSnake(8);
        Assert.Equal("You need to play at least 3 cash games to unlock this snake", room.Controller.NotificationText.Text);
    }

    [Fact]
    public void A_failed_leave_restores_the_panel_and_both_buttons()
    {
        var reports = new TestCrashReporting();
        using var on = new CrashReportingOn();
        // With no start menu registered, the scene change at the end of the save delay fails. The
        // player remains in the room, so the panel and both buttons must be usable again.
        var room = Open(reports: reports, startMenuExists: false);
        room.Controller.PressSaveButton();
        room.Host.RunSeconds(3.1);

        Assert.Equal(Constants.ProgressionRoomScene, room.Host.Scene!.Name);
        Assert.True(room.Controller.SnakeSelectPanel.ActiveSelf);
        Assert.True(room.Controller.SaveButton.GetComponent<Button>()!.Interactable);
        Assert.True(room.Controller.ExitButton.GetComponent<Button>()!.Interactable);
        Assert.Single(reports.Errors);
    }
}
