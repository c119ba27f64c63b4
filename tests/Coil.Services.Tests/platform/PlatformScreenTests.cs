/*
 * Plays the lobby and results screens as a user would, with clicks and keys sent through the
 * engine, and checks both what they show and what reaches the game's receiver. The constructor
 * launches the platform and settles it, so a test starts with a lobby on screen. Click and Type
 * each run a frame and then settle, which lets the platform's answers arrive before the next
 * check. The lobby field is the first lobby; after a change of scene, tests look the current
 * screen up again. AssertLaidOut checks the layout and also serves other test classes.
 */
using Coil.Engine;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class PlatformScreenTests : IDisposable
{
    private readonly PlatformFixture f = new();
    /// <summary>
    /// Belongs to the scene shown at launch. A later lobby is a different object, so this one must
    /// not be used to judge it.
    /// </summary>
    private readonly PlatformLobbyScreen lobby;

    public PlatformScreenTests()
    {
        f.Platform.Launch(f.Receiver);
        f.Settle();
        lobby = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The step lets the engine handle the click, and settling then waits for the work it started.
    /// The other way round there would be nothing to wait for yet.
    /// </summary>
    private void Click(Button button)
    {
        f.Host.Click(button);
        f.Host.Step();
        f.Settle();
    }

    [Fact]
    public void The_lobby_shows_the_current_player()
    {
        Assert.Equal(LocalTournamentPlatform.LobbyScene, f.Host.Scene!.Name);
        Assert.Equal("Player 1", lobby.PlayerName.Text);
        // Known by name: the number behind it is nowhere on the screen.
        Assert.Equal("On this computer", lobby.PlayerIdText.Text);
        Assert.Equal(string.Empty, lobby.StatusText.Text);
        // With a single profile there is nobody to switch to.
        Assert.False(lobby.SwitchPlayerButton.Interactable);
    }

    /// <summary>
    /// Queues the characters before the keys and handles them in one frame, so an Enter or Escape
    /// given here follows the text. Going by runes sends a character outside the basic plane once,
    /// not as two halves.
    /// </summary>
    private void Type(string text, params KeyCode[] keys)
    {
        foreach (var rune in text.EnumerateRunes()) f.Host.Engine.Input.QueueChar(rune.Value);
        foreach (var key in keys) f.Host.Engine.Input.QueueKeyCode(key);
        f.Host.Step();
        f.Settle();
    }

    [Fact]
    public void The_player_is_renamed_in_the_lobby_and_known_by_the_new_name()
    {
        Click(lobby.RenameButton);
        // The underscore is the typing mark and not part of the name.
        Assert.Equal("Player 1_", lobby.PlayerName.Text);
        // Backspace, arrows and Space are the name's while it is typed, not the focus's; what a name cannot hold is left out.
        Type("", KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace);
        // Without the angle brackets the text is cut after 24 characters, just behind the space
        // that follows "snake". The mark therefore stands after a space, and Enter trims the name
        // to 23 characters.
        Type("Zoë <3> the fastest snake in the west", KeyCode.Right);
        Assert.Equal("Zoë 3 the fastest snake _", lobby.PlayerName.Text); // 24 characters; kept trimmed
        // Keys that would otherwise move the focus or press a button must not start a match while
        // a name is typed.
        Assert.Empty(f.Receiver.Matches);
        Type("", KeyCode.Enter);
        Assert.Equal("Zoë 3 the fastest snake", lobby.PlayerName.Text);
        Assert.Equal("Zoë 3 the fastest snake", f.Platform.CurrentPlayerName);
        Assert.Equal(new[] { "Zoë 3 the fastest snake" }, lobby.State!.Players.Select(p => p.Name));

        // Escape leaves the name as it was; the keys then work the lobby again.
        Click(lobby.RenameButton);
        Type("x", KeyCode.Escape);
        Assert.Equal("Zoë 3 the fastest snake", lobby.PlayerName.Text);
        // Null means that no name is being typed, so keys belong to the lobby again.
        Assert.Null(lobby.TypedName);

        // Kept: a later run on the same data knows the name.
        using var next = new PlatformFixture(folder: f.Folder);
        LobbyState? later = null;
        next.Platform.LoadLobby(s => later = s, _ => { });
        next.Settle();
        Assert.Equal("Zoë 3 the fastest snake", later?.Player.Name);
    }

    [Fact]
    public void Chosen_settings_begin_the_match()
    {
        // The first time button stands for 60 seconds and the third map button for size 3, as the
        // parameters below show.
        Click(lobby.TimeButtons[0]);
        Click(lobby.MapButtons[2]);
        Click(lobby.EnterButton);
        var match = Assert.Single(f.Receiver.Matches);
        Assert.Equal("60", match.GameParameters!["TimeLimit"]);
        Assert.Equal("3", match.GameParameters!["MapSize"]);
        Assert.Equal("False", match.GameParameters!["CashGame"]);
        // The lobby stays usable if the game does not leave it.
        Assert.True(lobby.EnterButton.Interactable);
        Click(lobby.EnterButton);
        Assert.Equal(2, f.Receiver.Matches.Count);
    }

    [Fact]
    public void The_cash_match_choice_opens_only_with_cash_games_enabled()
    {
        Assert.False(lobby.ModeButtons[1].Interactable);
        // The switch is kept on the player, and the mode button follows once the lobby has the
        // player's new state.
        Click(lobby.CashToggleButton);
        Assert.True(lobby.State!.Player.CashGamesEnabled);
        Assert.True(lobby.ModeButtons[1].Interactable);
        Click(lobby.ModeButtons[1]);
        Click(lobby.EnterButton);
        Assert.Equal("True", f.Receiver.Matches[^1].GameParameters!["CashGame"]);
        Assert.Equal("True", f.Receiver.Matches[^1].GameParameters!["CashGamesEnabled"]);
    }

    [Fact]
    public void A_friends_code_is_picked_digit_by_digit()
    {
        // From 000000, two steps up on the last digit give 2, and one step down on the first wraps
        // from 0 to 9, making 900002.
        lobby.SetCode("000000");
        Click(lobby.DigitUpButtons[5]);
        Click(lobby.DigitUpButtons[5]);
        Click(lobby.DigitDownButtons[0]);
        Assert.Equal("900002", lobby.MatchCode);
        // A code that is merely shown does not bind the match to it; this switch asks for exactly
        // this code.
        Click(lobby.UseCodeButton);
        Click(lobby.EnterButton);
        Assert.Equal("900002", f.Receiver.Matches[^1].MatchCode);
    }

    [Fact]
    public void Profiles_are_created_and_switched()
    {
        ulong first = f.Platform.CurrentPlayerId;
        // Creating a profile also makes it the current one, so switching with two profiles leads
        // back to the first.
        Click(lobby.NewPlayerButton);
        Assert.Equal("Player 2", lobby.PlayerName.Text);
        Assert.NotEqual(first, f.Platform.CurrentPlayerId);
        Assert.True(lobby.SwitchPlayerButton.Interactable);
        Click(lobby.SwitchPlayerButton);
        Assert.Equal("Player 1", lobby.PlayerName.Text);
        Assert.Equal(first, f.Platform.CurrentPlayerId);
    }

    [Fact]
    public void Sliders_set_the_platform_volumes()
    {
        // Setting the value is enough: the volume follows at once, with no frame or settling in
        // between.
        lobby.MusicSlider.Value = 0.3f;
        lobby.SfxSlider.Value = 0.6f;
        Assert.Equal(0.3f, f.Platform.MusicVolume);
        Assert.Equal(0.6f, f.Platform.SfxVolume);
    }

    [Fact]
    public void Progression_room_and_exit_call_the_game()
    {
        Click(lobby.ProgressionRoomButton);
        Assert.Equal(1, f.Receiver.ProgressionRoomCalls);
        // Launching again brings up a lobby to click in, so the exit button is looked up in the
        // new scene.
        f.Platform.Launch(f.Receiver);
        f.Settle();
        Click(f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!.ExitButton);
        Assert.Equal(1, f.Receiver.ExitCalls);
    }

    /// <summary>
    /// The test host's clipboard is a plain property, so tests can set and read it without the
    /// system's clipboard.
    /// </summary>
    private NullHostServices Clipboard => (NullHostServices)f.Host.Engine.Host;

    [Fact]
    public void The_results_copy_the_match_code_by_key_or_click_and_the_lobby_takes_it_back()
    {
        Click(lobby.EnterButton);
        string played = f.Receiver.Matches[0].MatchCode;
        Assert.Equal("ok", f.Submit(42));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var results = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal("Copy", results.CopyCodeCaption.Text);
        // A key press goes through the engine's input and needs a frame to be seen.
        f.Host.Engine.Input.QueueKeyCode(KeyCode.C);
        f.Host.Step();
        Assert.Equal(played, Clipboard.Clipboard);
        Assert.Equal("Copied", results.CopyCodeCaption.Text);
        // Emptied so that the check after the click cannot pass on what the key copied.
        Clipboard.Clipboard = null;
        Click(results.CopyCodeButton);
        Assert.Equal(played, Clipboard.Clipboard);

        Click(results.LobbyButton);
        var back = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        // Moves the lobby away from the played code first; otherwise the paste would have nothing
        // to change and would prove nothing.
        Click(back.NewCodeButton);
        Assert.NotEqual(played, back.MatchCode);
        Clipboard.Clipboard = "Match " + played;
        f.Host.Engine.Input.QueueKeyCode(KeyCode.V);
        f.Host.Step();
        Assert.Equal(played, back.MatchCode);
        // Pasting also turns "Use code" on, so the Enter below joins the pasted match.
        Assert.True(back.UseCode);
        Click(back.EnterButton);
        Assert.Equal(played, f.Receiver.Matches[^1].MatchCode);
    }

    /// <summary>
    /// A code is taken when the text holds exactly one run of six digits, whatever surrounds it.
    /// Five or seven digits are no code, and two codes leave open which is meant.
    /// </summary>
    [Theory]
    [InlineData("654321", "654321")]
    [InlineData("  Match 654321\n", "654321")]
    [InlineData("65432", null)]
    [InlineData("6543210", null)]
    [InlineData("654321 and 123456", null)]
    [InlineData("", null)]
    public void The_lobby_pastes_only_a_code_it_can_tell_and_copies_the_one_shown(string clipboard, string? taken)
    {
        string before = lobby.MatchCode;
        Clipboard.Clipboard = clipboard.Replace("\\n", "\n", StringComparison.Ordinal);
        Click(lobby.PasteCodeButton);
        Assert.Equal(taken ?? before, lobby.MatchCode);
        // "Use code" is off at the start, so it must change only together with a code that was
        // taken.
        Assert.Equal(taken != null, lobby.UseCode);
        if (taken == null) Assert.Contains("no 6-digit match code", lobby.StatusText.Text, StringComparison.Ordinal);

        // Copying works after a refused paste as well, and gives the code that stayed on screen.
        Click(lobby.CopyCodeButton);
        Assert.Equal(lobby.MatchCode, Clipboard.Clipboard);
        Assert.Equal("Copied", lobby.CopyCodeCaption.Text);
    }

    [Fact]
    public void Results_buttons_play_again_or_go_back_to_the_lobby()
    {
        Click(lobby.MapButtons[0]);
        Click(lobby.EnterButton);
        Assert.Equal("ok", f.Submit(42));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var results = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal("42", results.ScoreText.Text);
        // Playing again keeps the chosen map size but draws a new code, so the second game is a
        // new match and not another try at the first.
        Click(results.PlayAgainButton);
        Assert.Equal(2, f.Receiver.Matches.Count);
        Assert.Equal("1", f.Receiver.Matches[1].GameParameters!["MapSize"]);
        Assert.NotEqual(f.Receiver.Matches[0].MatchCode, f.Receiver.Matches[1].MatchCode);

        f.Platform.ReturnToPlatform();
        f.Settle();
        Click(f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.LobbyButton);
        Assert.Equal(LocalTournamentPlatform.LobbyScene, f.Host.Scene!.Name);
    }

    [Fact]
    public void Results_offer_watch_only_for_a_match_with_the_players_own_replay()
    {
        var asked = new List<(string Code, ulong Player)>();
        int watched = 0;
        f.Platform.OwnReplay = (code, player) =>
        {
            asked.Add((code, player));
            // Answers the first question with an action and later ones with null, which stands for
            // a match without a replay. The list keeps what was asked, to check the code and
            // player passed.
            return asked.Count == 1 ? () => watched++ : null;
        };
        Click(lobby.EnterButton);
        Assert.Equal("ok", f.Submit(42));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var results = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.True(results.WatchButton.GameObject.ActiveSelf);
        Assert.Equal((f.Receiver.Matches[0].MatchCode, f.Platform.CurrentPlayerId), asked[0]);
        // The button runs the action it was given, which shows in the counter.
        Click(results.WatchButton);
        Assert.Equal(1, watched);

        // The next match has no replay: no Watch.
        Click(results.PlayAgainButton);
        Assert.Equal("ok", f.Submit(43));
        f.Platform.ReturnToPlatform();
        f.Settle();
        Assert.False(f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.WatchButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_snake_room_opened_from_the_lobby_returns_to_the_lobby_not_to_older_results()
    {
        Click(lobby.EnterButton);
        Assert.Equal("ok", f.Submit(77));
        f.Platform.ReturnToPlatform();
        f.Settle();
        // Going back to the lobby ends the matter of the played match. The room is opened from
        // there, so returning must not bring up the score of 77 again.
        Click(f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.LobbyButton);
        Click(f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!.ProgressionRoomButton);
        Assert.Equal(1, f.Receiver.ProgressionRoomCalls);

        f.Platform.ReturnToPlatform();
        f.Settle();
        Assert.Equal(LocalTournamentPlatform.LobbyScene, f.Host.Scene!.Name);
        // A match played after that returns to its results again.
        Click(f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!.EnterButton);
        Assert.Equal("ok", f.Submit(88));
        f.Platform.ReturnToPlatform();
        f.Settle();
        Assert.Equal("88", f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.ScoreText.Text);
    }

    [Fact]
    public void Racing_the_best_is_switched_in_the_lobby_and_kept_with_the_settings()
    {
        Assert.Equal("Race the best: on", lobby.GhostToggleCaption.Text);
        Click(lobby.GhostToggleButton);
        Assert.Equal("Race the best: off", lobby.GhostToggleCaption.Text);
        // Read from the preferences, not from the caption, to show that the switch is kept and not
        // just drawn.
        Assert.False(Coil.Game.GhostSetting.Enabled(f.Host.Engine.Preferences));
        Click(lobby.GhostToggleButton);
        Assert.True(Coil.Game.GhostSetting.Enabled(f.Host.Engine.Preferences));
    }

    [Fact]
    public void The_lobby_comes_back_with_the_choices_of_the_last_entry()
    {
        Click(lobby.TimeButtons[0]);
        Click(lobby.MapButtons[2]);
        Click(lobby.EnterButton);
        f.Platform.ShowLobby();
        f.Settle();
        var again = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        // The lobby is built anew, so its choices have to come from something that outlives the
        // screen.
        Assert.NotSame(lobby, again);
        Assert.Equal((60, 3), (again.TimeLimit, again.MapSizeValue));
        Click(again.EnterButton);
        Assert.Equal(("60", "3"), (f.Receiver.Matches[^1].GameParameters!["TimeLimit"], f.Receiver.Matches[^1].GameParameters!["MapSize"]));

        // Settings the lobby does not offer (a development match's) leave the player's own last choice in place.
        f.Platform.EnterTournament(new MatchSettings(45, 7, false), null, _ => { });
        f.Settle();
        f.Platform.ShowLobby();
        f.Settle();
        var third = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        Assert.Equal((60, 3), (third.TimeLimit, third.MapSizeValue));
    }

    /// <summary>
    /// The first row is a choice the lobby offers and comes back unchanged; in the second neither
    /// value is on offer, so both fall back.
    /// </summary>
    [Theory]
    [InlineData(180, 1, 180, 1)]
    [InlineData(45, 9, Coil.Game.Constants.DefaultTimeLimit, 2)] // damaged or foreign values: the lobby's defaults
    public void The_lobby_remembers_the_last_choices_across_runs(int storedTime, int storedMap, int shownTime, int shownMap)
    {
        Click(lobby.TimeButtons[0]);
        Click(lobby.MapButtons[2]);
        Click(lobby.EnterButton);
        var prefs = f.Host.Engine.Preferences;
        // Entering a match is what stores the choices, under the two keys that the later run
        // reads.
        Assert.Equal((60, 3), (prefs.GetInt(PlatformLobbyScreen.TimeLimitKey), prefs.GetInt(PlatformLobbyScreen.MapSizeKey)));

        // A later run: a new platform on the same data, whose preferences hold what was kept.
        using var next = new PlatformFixture(folder: f.Folder);
        // The new fixture's preferences are filled by hand, before Launch, so that the values are
        // there when the lobby appears.
        next.Host.Engine.Preferences.SetInt(PlatformLobbyScreen.TimeLimitKey, storedTime);
        next.Host.Engine.Preferences.SetInt(PlatformLobbyScreen.MapSizeKey, storedMap);
        next.Platform.Launch(next.Receiver);
        next.Settle();
        var shown = next.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        Assert.Equal((shownTime, shownMap), (shown.TimeLimit, shown.MapSizeValue));
    }

    [Fact]
    public void The_code_shown_is_the_code_played_and_a_new_match_never_replays_an_old_code()
    {
        string shown = lobby.MatchCode;
        Assert.Contains(shown, lobby.CodeText.Text, StringComparison.Ordinal);
        Click(lobby.EnterButton);
        Assert.Equal(shown, f.Receiver.Matches[^1].MatchCode);

        // The code shown was played before with other settings: a new match gets another code and its own settings.
        Click(lobby.TimeButtons[2]);
        Click(lobby.EnterButton);
        // The lobby still holds the code just played, whose settings are fixed. Without "Use code"
        // the new match must not reuse it, or the 180 seconds chosen here would be lost.
        Assert.NotEqual(shown, f.Receiver.Matches[^1].MatchCode);
        Assert.Equal("180", f.Receiver.Matches[^1].GameParameters!["TimeLimit"]);

        // With "Use code" on, the code's first settings are played, as the hint says.
        lobby.SetCode(shown);
        Click(lobby.UseCodeButton);
        Click(lobby.EnterButton);
        Assert.Equal(shown, f.Receiver.Matches[^1].MatchCode);
        Assert.Equal(Coil.Game.Constants.DefaultTimeLimit.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Receiver.Matches[^1].GameParameters!["TimeLimit"]);
    }

    [Fact]
    public void Screen_elements_fit_the_canvas_without_overlapping()
    {
        AssertLaidOut(f.Host.Scene!);
        // A full ranking with the player's own line below the top rows.
        for (int i = 0; i < PlatformResultsScreen.RankingRows + 2; i++)
        {
            f.Enter(new MatchSettings(120, 2, false), "314159");
            Assert.Equal("ok", f.Submit(1_000_000 - i));
        }
        f.Platform.ReturnToPlatform();
        f.Settle();
        Assert.Equal(LocalTournamentPlatform.ResultsScene, f.Host.Scene!.Name);
        var results = f.Host.Scene.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal("10.", results.RankLabels[^1].Text);
        Assert.Equal("1 more score", results.StatusText.Text);
        AssertLaidOut(f.Host.Scene);
    }

    /// <param name="only">When given, only overlaps involving this element are checked.</param>
    internal static void AssertLaidOut(Scene scene, string? only = null)
    {
        var canvas = new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight);
        var boxes = new List<(string Name, Rect Rect)>();
        foreach (var root in scene.Roots) Collect(root, boxes);
        foreach (var (name, r) in boxes)
            Assert.True(r.X >= canvas.X && r.Y >= canvas.Y && r.X + r.Width <= canvas.Width && r.Y + r.Height <= canvas.Height, name + " leaves the canvas");
        // Starting j after i compares each pair once and no box with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (only != null && boxes[i].Name != only && boxes[j].Name != only) continue;
                var (a, b) = (boxes[i].Rect, boxes[j].Rect);
                // Strict comparisons let boxes touch: one from 0 to 100 and one from 100 to 200
                // share an edge and do not overlap.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, boxes[i].Name + " overlaps " + boxes[j].Name);
            }
    }

    /// <summary>Buttons, sliders and non-empty texts outside buttons: what the player reads or presses.</summary>
    private static void Collect(GameObject obj, List<(string, Rect)> boxes)
    {
        // Leaving here skips the whole branch, so children of a hidden object are not counted even
        // if they are active themselves.
        if (!obj.ActiveSelf) return;
        var rect = obj.GetComponent<UiRect>();
        // A button or slider counts as one box and its children are not visited, because its
        // caption or handle lies inside it and would be reported as an overlap.
        if (rect != null && obj.GetComponent<Canvas>() == null && (obj.GetComponent<Button>() != null || obj.GetComponent<Slider>() != null))
        {
            boxes.Add((obj.Name, rect.DrawRect));
            return;
        }
        // Empty texts take up room but show nothing, so they may lie under other elements. The
        // walk goes on below a text, since it may have children of its own.
        if (rect != null && obj.GetComponent<Label>() is { Text.Length: > 0 } && obj.Parent?.GetComponent<Button>() == null)
            boxes.Add((obj.Name, rect.DrawRect));
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), boxes);
    }
}
