/*
 * Builds the lobby's controls and turns presses on them into requests to an IPlatformScreens.
 * Build creates the component and runs Layout, then OnStart restores the last choices and asks for
 * the profile. Handlers change the choice fields and call Refresh, which redraws the controls from
 * those fields and State. A handler that needs the platform sets busy first, and the answer comes
 * back through Show, ShowFailure or a callback that clears it. OnUpdate handles the keyboard: the
 * copy and paste keys, or the typed name during a rename.
 */
using System.Globalization;
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Services.Platform.Screens;

/// <summary>
/// The platform's lobby: the current player and profiles, the tournament to enter (time limit,
/// map size, practice or cash, an optional friend's match code), volumes, the progression room
/// and exit.
/// </summary>
public sealed class PlatformLobbyScreen : Behaviour
{
    /// <summary>
    /// The order matters: the map size chosen is the index plus one, so "Large" at index 2 selects
    /// size 3.
    /// </summary>
    private static readonly string[] MapNames = { "Small", "Medium", "Large" };
    private static readonly string[] ModeNames = { "Practice", "Cash" };

    /// <summary>
    /// Set in Build's initializer before Layout runs, because Layout already reads the volumes and
    /// OffersMatchmaking from it.
    /// </summary>
    internal IPlatformScreens Platform = null!;

    // Wired by the builder; read by tests.
    internal Label RatingText = null!;
    /// <summary>
    /// Stays null on a platform without matchmaking, so code that touches it has to check first.
    /// </summary>
    internal Button? PlayNowButton;
    internal Label PlayerName = null!, PlayerIdText = null!, StatusText = null!, CodeText = null!, CashToggleCaption = null!, OfferText = null!, GhostToggleCaption = null!;
    internal Button SwitchPlayerButton = null!, NewPlayerButton = null!, CashToggleButton = null!, EnterButton = null!, GhostToggleButton = null!;
    internal Button ProgressionRoomButton = null!, ExitButton = null!, UseCodeButton = null!, NewCodeButton = null!;
    internal Button CopyCodeButton = null!, PasteCodeButton = null!;
    internal Label CopyCodeCaption = null!;
    /// <summary>
    /// The code shown when the copy button's caption was last reset. Refresh compares it with
    /// MatchCode so that "Copied" gives way to "Copy" once the code is a different one.
    /// </summary>
    private string? copiedShown;
    internal Button PlayWithoutSavingButton = null!, RenameButton = null!;
    /// <summary>The name being typed, while the player renames; null otherwise.</summary>
    internal string? TypedName { get; private set; }
    /// <summary>
    /// Filled by Row in the order of the choices, so an index here is the same choice as in the
    /// matching faces list.
    /// </summary>
    internal readonly List<Button> TimeButtons = new(), MapButtons = new(), ModeButtons = new();
    internal readonly List<Button> DigitUpButtons = new(), DigitDownButtons = new();
    internal Slider MusicSlider = null!, SfxSlider = null!;
    /// <summary>
    /// The pictures behind the choice buttons; Refresh shows the selection by colouring them.
    /// </summary>
    internal readonly List<Picture> timeFaces = new(), mapFaces = new(), modeFaces = new();
    /// <summary>
    /// Empty until Layout has run. SetCode compares its count with the number of digits to tell
    /// whether there is anything to redraw.
    /// </summary>
    internal readonly List<Label> digitLabels = new();
    internal Label useCodeCaption = null!;
    internal Picture useCodeFace = null!;
    /// <summary>
    /// These two panels share one place on the canvas, and ShowOffer keeps exactly one of them
    /// active.
    /// </summary>
    private GameObject playerPanelObject = null!, offerPanelObject = null!;

    public int TimeLimit { get; private set; } = MatchParameters.DefaultTimeLimit;
    public int MapSizeValue { get; private set; } = MatchParameters.MediumMap;
    /// <summary>
    /// May be true from saved choices before a profile is loaded; Show clears it if that player has
    /// cash games off.
    /// </summary>
    public bool CashMatch { get; private set; }
    public bool UseCode { get; private set; }
    /// <summary>
    /// The last lobby state the platform delivered, null until the first one. A later failure
    /// leaves it in place, so the lobby remains usable with the profile it had.
    /// </summary>
    public LobbyState? State { get; private set; }
    /// <summary>
    /// One value from 0 to 9 per place, leftmost first. SetCode and StepDigit keep that range,
    /// which MatchCode relies on to give one character per place.
    /// </summary>
    private readonly int[] digits = new int[LocalTournamentPlatform.MatchCodeDigits];
    /// <summary>
    /// True from a request to its answer. Refresh turns off the buttons that would start another
    /// request meanwhile, so a path that sets it must also lead to a callback that clears it, or
    /// the lobby stays locked.
    /// </summary>
    private bool busy;

    /// <summary>
    /// Joins the digits as text and not as a number, so leading zeros survive: 0, 4, 2 at the front
    /// reads "042".
    /// </summary>
    public string MatchCode => string.Concat(digits.Select(d => d.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Layout has to come before OnStart, whose Refresh indexes the lists Layout fills, such as
    /// modeFaces[0].
    /// </summary>
    public static void Build(Scene scene, IPlatformScreens platform)
    {
        var canvas = PlatformUi.Canvas(scene);
        var view = canvas.AddComponent(new PlatformLobbyScreen { Platform = platform });
        view.Layout(canvas);
        platform.StartMusic(scene);
    }

    /// <summary>The player's last choices in the lobby, kept in the preferences across runs.</summary>
    public const string TimeLimitKey = "lobby_time_limit", MapSizeKey = "lobby_map_size", CashMatchKey = "lobby_cash_match";

    /// <summary>
    /// Later sources win: the defaults, then the preferences, then the settings last asked for in
    /// this run. The screen is drawn once before the profile is requested, with the buttons that
    /// need a profile turned off.
    /// </summary>
    protected override void OnStart()
    {
        // The choices of the last entry, where the lobby offers them: from an earlier run, then from this one.
        var prefs = Engine.Preferences;
        // The current values serve as fallbacks, so a first run keeps the defaults. Offer ignores
        // a stored time limit or map size that the lobby does not have.
        Offer(new MatchSettings(prefs.GetInt(TimeLimitKey, TimeLimit), prefs.GetInt(MapSizeKey, MapSizeValue), prefs.GetInt(CashMatchKey, 0) == 1));
        if (Platform.LastRequestedSettings is { } last) Offer(last);
        if (Platform.LobbyMatchCode is { } code)
        {
            // SetCode redraws while UseCode is still off; the Refresh below shows the final state.
            SetCode(code);
            UseCode = true;
        }
        else SetCode(LocalTournamentPlatform.NewMatchCode());
        Refresh();
        StatusText.Text = "Opening your profile…";
        Platform.LoadLobby(Show, ShowFailure);
    }

    /// <summary>Takes each of the settings the lobby offers; one it does not offer leaves its choice in place.</summary>
    private void Offer(MatchSettings settings)
    {
        if (LocalTournamentPlatform.TimeLimits.Contains(settings.TimeLimit)) TimeLimit = settings.TimeLimit;
        if (settings.MapSize is >= MatchParameters.SmallMap and <= MatchParameters.LargeMap) MapSizeValue = settings.MapSize;
        // Taken unchecked, because whether cash is allowed depends on the player, who may not be
        // loaded yet; Show settles it.
        CashMatch = settings.CashGame;
    }

    private void RememberChoices()
    {
        // Runs before the entry request goes out, so the choices are kept even if the platform
        // then refuses the entry. Cash is stored as 1 or 0, and OnStart reads anything but 1 as
        // practice.
        var prefs = Engine.Preferences;
        prefs.SetInt(TimeLimitKey, TimeLimit);
        prefs.SetInt(MapSizeKey, MapSizeValue);
        prefs.SetInt(CashMatchKey, CashMatch ? 1 : 0);
        // Unsaved choices cost the player only a click next time; the match goes ahead.
        try { prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.LogError("Could not keep the lobby's choices: " + e.Message); }
    }

    /// <summary>
    /// Runs once per screen, since it appends to the button, face and label lists and a second run
    /// would double them. It only creates controls and binds handlers; their captions, colours and
    /// enabled states come from Refresh.
    /// </summary>
    private void Layout(GameObject canvas)
    {
        var top = PlatformUi.Top;
        PlatformUi.Text(canvas, "Title", "Tournaments", 96, top, new Vector2(0, -110), new Vector2(1000, 130), PlatformUi.Accent);
        StatusText = PlatformUi.Text(canvas, "Status", "", 34, top, new Vector2(0, -205), new Vector2(980, 90), PlatformUi.Warning, wrap: true);

        // Player
        var playerPanel = playerPanelObject = PlatformUi.Panel(canvas, "PlayerPanel", 260, new Vector2(980, 200));
        PlatformUi.Text(playerPanel, "PlayerCaption", "Player", 34, new Vector2(0, 1), new Vector2(190, -35), new Vector2(320, 40), PlatformUi.Muted, TextAlign.Left);
        PlayerName = PlatformUi.Text(playerPanel, "PlayerName", "…", 58, new Vector2(0, 1), new Vector2(250, -90), new Vector2(440, 64), Color.White, TextAlign.Left);
        PlayerIdText = PlatformUi.Text(playerPanel, "PlayerId", "", 28, new Vector2(0, 1), new Vector2(250, -150), new Vector2(440, 40), PlatformUi.Muted, TextAlign.Left);
        RatingText = PlatformUi.Text(playerPanel, "Rating", "", 30, new Vector2(1, 1), new Vector2(-265, -28), new Vector2(460, 40), PlatformUi.Accent, TextAlign.Right);
        SwitchPlayerButton = PlatformUi.Button(playerPanel, "SwitchPlayerButton", "Switch", new Vector2(1, 0.5f), new Vector2(-420, 0), new Vector2(130, 100), PlatformUi.Plain, SwitchPlayer, 32);
        RenameButton = PlatformUi.Button(playerPanel, "RenameButton", "Rename", new Vector2(1, 0.5f), new Vector2(-275, 0), new Vector2(140, 100), PlatformUi.Plain, StartRename, 32);
        NewPlayerButton = PlatformUi.Button(playerPanel, "NewPlayerButton", "New player", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(170, 100), PlatformUi.Plain, NewPlayer, 32);
        // When the store could not be opened: why, in a panel in the player panel's place, and the way on in the Enter button's.
        offerPanelObject = PlatformUi.Panel(canvas, "OfferPanel", 260, new Vector2(980, 200));
        OfferText = PlatformUi.Text(offerPanelObject, "OfferText", "", 32, PlatformUi.Middle, Vector2.Zero, new Vector2(920, 180), PlatformUi.Warning, wrap: true);
        // Hidden until ShowFailure finds that no profile was loaded and the platform offers to
        // play without saving.
        offerPanelObject.SetActive(false);

        // Tournament
        var match = PlatformUi.Panel(canvas, "TournamentPanel", 490, new Vector2(980, 830));
        // The buttons are made from LocalTournamentPlatform.TimeLimits itself, so index i selects
        // the limit its caption shows, and Refresh compares by the same index.
        Row(match, "TimeLimit", "Time limit", -55, LocalTournamentPlatform.TimeLimits.Select(t => t.ToString(CultureInfo.InvariantCulture) + " s").ToArray(), TimeButtons, timeFaces, i => { TimeLimit = LocalTournamentPlatform.TimeLimits[i]; Refresh(); });
        // Sizes count from 1 while the buttons count from 0, hence the plus one; Refresh makes the
        // same shift when it marks the selected size.
        Row(match, "MapSize", "Map size", -195, MapNames, MapButtons, mapFaces, i => { MapSizeValue = i + 1; Refresh(); });
        Row(match, "Mode", "Match", -335, ModeNames, ModeButtons, modeFaces, i => { CashMatch = i == 1; Refresh(); });
        CashToggleButton = PlatformUi.Button(match, "CashToggleButton", "Cash games: off", new Vector2(0.5f, 1), new Vector2(-225, -495), new Vector2(430, 70), PlatformUi.Plain, ToggleCashGames, out _, out CashToggleCaption, 34);
        GhostToggleButton = PlatformUi.Button(match, "GhostToggleButton", "Race the best: on", new Vector2(0.5f, 1), new Vector2(225, -495), new Vector2(430, 70), PlatformUi.Plain, ToggleGhost, out _, out GhostToggleCaption, 34);

        // Friend's code: one column of +/- per digit.
        PlatformUi.Text(match, "CodeCaption", "Match code", 34, new Vector2(0, 1), new Vector2(140, -660), new Vector2(240, 50), PlatformUi.Muted, TextAlign.Left);
        CopyCodeButton = PlatformUi.Button(match, "CopyCodeButton", CodeShare.CopyCaption, new Vector2(0, 1), new Vector2(85, -728), new Vector2(130, 56), PlatformUi.Plain, CopyCode, out _, out CopyCodeCaption, 28);
        PasteCodeButton = PlatformUi.Button(match, "PasteCodeButton", "Paste", new Vector2(0, 1), new Vector2(220, -728), new Vector2(120, 56), PlatformUi.Plain, PasteCode, 28);
        for (int i = 0; i < digits.Length; i++)
        {
            // Each lambda needs its own copy: a for loop's variable is shared, so without it all
            // buttons would step index digits.Length, past the end of the array.
            int index = i;
            // Columns stand 70 apart, starting at -175, then -105, then -35; the buttons are 60
            // wide, which leaves a gap of 10.
            float x = -175 + i * 70;
            DigitUpButtons.Add(PlatformUi.Button(match, "DigitUp" + i, "+", new Vector2(0.5f, 1), new Vector2(x, -600), new Vector2(60, 50), PlatformUi.Choice, () => StepDigit(index, 1), 36));
            digitLabels.Add(PlatformUi.Text(match, "Digit" + i, "0", 52, new Vector2(0.5f, 1), new Vector2(x, -660), new Vector2(60, 60), Color.White));
            DigitDownButtons.Add(PlatformUi.Button(match, "DigitDown" + i, "-", new Vector2(0.5f, 1), new Vector2(x, -720), new Vector2(60, 50), PlatformUi.Choice, () => StepDigit(index, -1), 36));
        }
        UseCodeButton = PlatformUi.Button(match, "UseCodeButton", "Use code: off", new Vector2(1, 1), new Vector2(-140, -615), new Vector2(230, 70), PlatformUi.Choice, ToggleUseCode, out useCodeFace, out useCodeCaption, 30);
        NewCodeButton = PlatformUi.Button(match, "NewCodeButton", "New code", new Vector2(1, 1), new Vector2(-140, -705), new Vector2(230, 70), PlatformUi.Plain, NewCode, 30);
        CodeText = PlatformUi.Text(match, "CodeHint", "", 28, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(900, 40), PlatformUi.Muted);

        // Decides whether PlayNowButton exists at all, and whether the code entry is the main
        // button or the plainer one beside it.
        if (Platform.OffersMatchmaking)
        {
            // Matched play first: Enter on arrival plays now; a friend's code is the second choice.
            PlayNowButton = PlatformUi.MainButton(canvas, "PlayNowButton", "Play now", top, new Vector2(-250, -1412), new Vector2(460, 140), PlayNow);
            PlayNowButton.FocusOrder = -2;
            EnterButton = PlatformUi.Button(canvas, "EnterTournamentButton", "Play a code", top, new Vector2(250, -1412), new Vector2(460, 140), PlatformUi.Plain, Enter, 52);
        }
        else EnterButton = PlatformUi.MainButton(canvas, "EnterTournamentButton", "Enter tournament", top, new Vector2(0, -1412), new Vector2(760, 140), Enter);
        PlayWithoutSavingButton = PlatformUi.Button(canvas, "PlayWithoutSavingButton", "Play without saving", top, new Vector2(0, -1412), new Vector2(760, 140), PlatformUi.ChoiceSelected, PlayWithoutSaving, 56);
        PlayWithoutSavingButton.GameObject.SetActive(false);
        EnterButton.FocusOrder = -1; // Enter on arrival enters the tournament
        PlayWithoutSavingButton.FocusOrder = -3; // or, when it is offered, plays without saving

        // Volumes
        var volumes = PlatformUi.Panel(canvas, "VolumePanel", 1510, new Vector2(980, 200));
        PlatformUi.Text(volumes, "MusicCaption", "Music", 40, new Vector2(0, 1), new Vector2(150, -55), new Vector2(220, 60), Color.White, TextAlign.Left);
        // Starts at the platform's volume and writes each change by the user straight back to it;
        // Show later moves the slider to the loaded profile's value.
        MusicSlider = PlatformUi.Slider(volumes, "MusicSlider", new Vector2(0, 1), new Vector2(600, -55), new Vector2(620, 50), Platform.MusicVolume, v => Platform.MusicVolume = v);
        PlatformUi.Text(volumes, "SfxCaption", "Effects", 40, new Vector2(0, 1), new Vector2(150, -145), new Vector2(220, 60), Color.White, TextAlign.Left);
        SfxSlider = PlatformUi.Slider(volumes, "SfxSlider", new Vector2(0, 1), new Vector2(600, -145), new Vector2(620, 50), Platform.SfxVolume, v => Platform.SfxVolume = v);

        ProgressionRoomButton = PlatformUi.Button(canvas, "ProgressionRoomButton", "Snakes", top, new Vector2(-250, -1820), new Vector2(440, 110), PlatformUi.Plain, () => Platform.EnterProgressionRoom(), 48);
        ExitButton = PlatformUi.Button(canvas, "ExitButton", "Exit", top, new Vector2(250, -1820), new Vector2(440, 110), PlatformUi.Plain, () => Platform.LeavePlatform(), 48);
        ExitButton.Cancel = true;
    }

    /// <summary>
    /// Adds a caption and one button per choice, sharing a width of 860 evenly. With three choices
    /// each slot is about 286.7 wide and the centres fall at about -286.7, 0 and 286.7; the button
    /// is 20 narrower than its slot, which makes the gap. The given lists receive the buttons and
    /// faces in the order of the choices.
    /// </summary>
    private static void Row(GameObject panel, string name, string caption, float y, string[] choices, List<Button> buttons, List<Picture> faces, Action<int> choose)
    {
        PlatformUi.Text(panel, name + "Caption", caption, 34, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 50), PlatformUi.Muted);
        float width = 860f / choices.Length;
        for (int i = 0; i < choices.Length; i++)
        {
            // Copied per pass so that each button reports its own index and not the loop's final
            // one.
            int index = i;
            float x = -430 + width * (i + 0.5f);
            buttons.Add(PlatformUi.Button(panel, name + "Choice" + i, choices[i], new Vector2(0.5f, 1), new Vector2(x, y - 70), new Vector2(width - 20, 85), PlatformUi.Choice, () => choose(index), out var face, out _, 42));
            faces.Add(face);
        }
    }

    /// <summary>
    /// The success callback of every request that returns a lobby state. The new state replaces the
    /// old one whole, and busy is cleared before Refresh so that the buttons come back on.
    /// </summary>
    private void Show(LobbyState state)
    {
        busy = false;
        State = state;
        // A cash choice may come from saved settings or from the previous player; without this, a
        // player with cash games off would enter with it still selected.
        if (!state.Player.CashGamesEnabled) CashMatch = false;
        // Set without notifying, since the slider's handler would otherwise write the value just
        // received back to the platform.
        MusicSlider.SetValueWithoutNotify(state.Player.MusicVolume);
        SfxSlider.SetValueWithoutNotify(state.Player.SfxVolume);
        StatusText.Text = state.StoreMessage ?? string.Empty;
        Refresh();
    }

    /// <summary>
    /// The failure callback of the requests, including both kinds of entry. It keeps State, so
    /// after a failed switch or entry the player can try again with the profile already shown.
    /// </summary>
    private void ShowFailure(string reason)
    {
        busy = false;
        StatusText.Text = reason;
        // Only a failure before any profile was loaded can bring up the offer. In the other cases
        // null is passed, which hides the offer and puts the normal panel and buttons back.
        ShowOffer(State == null && Platform.OffersPlayWithoutSaving ? reason : null);
        Refresh();
    }

    /// <summary>Shows (with the reason) or hides the offer to play without saving.</summary>
    private void ShowOffer(string? reason)
    {
        bool offer = reason != null;
        OfferText.Text = reason ?? string.Empty;
        // The offer panel already carries the reason, so the status line that ShowFailure has just
        // filled is emptied to avoid saying it twice.
        if (offer) StatusText.Text = string.Empty;
        offerPanelObject.SetActive(offer);
        PlayWithoutSavingButton.GameObject.SetActive(offer);
        // The offer takes the place of the player panel and the entry buttons, so these are
        // switched to the opposite state.
        playerPanelObject.SetActive(!offer);
        EnterButton.GameObject.SetActive(!offer);
        PlayNowButton?.GameObject.SetActive(!offer);
    }

    private void PlayWithoutSaving()
    {
        // The offer is withdrawn before the request. If that fails too while State is still null,
        // ShowFailure can show it again with the new reason.
        ShowOffer(null);
        busy = true;
        Refresh();
        Platform.PlayWithoutSaving(Show, ShowFailure);
    }

    /// <summary>
    /// Redraws the controls from State, the choice fields, TypedName and busy, and is called after
    /// any of them changes. It needs Layout to have run and leaves StatusText alone, so callers set
    /// their own message.
    /// </summary>
    private void Refresh()
    {
        bool loaded = State != null;
        var p = State?.Player;
        // Players are known by name; the number behind it is the platform's own.
        PlayerName.Text = TypedName != null ? TypedName + "_" : p?.Name ?? "…";
        // Typing comes first and shows how to finish; without a profile the line is empty;
        // otherwise it names the server, or this computer when State has no server.
        PlayerIdText.Text = TypedName != null ? "Enter keeps it, Escape leaves it" : p == null ? string.Empty : State!.Server is { } server ? "On " + server : "On this computer";
        RenameButton.Interactable = loaded && !busy && Platform.RenamesPlayers && TypedName == null;
        RenameButton.GameObject.SetActive(Platform.RenamesPlayers);
        RatingText.Text = RatingLine(State, Platform.OffersMatchmaking);
        // Switching needs a second player to go to.
        SwitchPlayerButton.Interactable = loaded && !busy && State!.Players.Count > 1;
        // Also when the profile could not be loaded: a player the online server no longer knows is replaced this way.
        NewPlayerButton.Interactable = !busy;
        for (int i = 0; i < timeFaces.Count; i++) timeFaces[i].Color = LocalTournamentPlatform.TimeLimits[i] == TimeLimit ? PlatformUi.ChoiceSelected : PlatformUi.Choice;
        for (int i = 0; i < mapFaces.Count; i++) mapFaces[i].Color = i + 1 == MapSizeValue ? PlatformUi.ChoiceSelected : PlatformUi.Choice;
        bool cashAllowed = p?.CashGamesEnabled ?? false;
        modeFaces[0].Color = !CashMatch ? PlatformUi.ChoiceSelected : PlatformUi.Choice;
        // Disabled outranks selected: until a profile allows cash games, the cash choice looks
        // disabled even if CashMatch was restored as true.
        modeFaces[1].Color = !cashAllowed ? PlatformUi.Disabled : CashMatch ? PlatformUi.ChoiceSelected : PlatformUi.Choice;
        ModeButtons[1].Interactable = cashAllowed;
        CashToggleCaption.Text = cashAllowed ? "Cash games: on" : "Cash games: off";
        CashToggleButton.Interactable = loaded && !busy;
        GhostToggleCaption.Text = GhostSetting.Enabled(Engine.Preferences) ? "Race the best: on" : "Race the best: off";
        useCodeCaption.Text = UseCode ? "Use code: on" : "Use code: off";
        // Resets the caption only when the code differs from the last one seen, so other redraws
        // leave "Copied" standing. The first Refresh always passes, as copiedShown starts as null.
        if (MatchCode != copiedShown) { copiedShown = MatchCode; CopyCodeCaption.Text = CodeShare.CopyCaption; }
        CopyCodeButton.Interactable = UseCode || !Platform.DrawsNewCodes;
        useCodeFace.Color = UseCode ? PlatformUi.ChoiceSelected : PlatformUi.Choice;
        // A new match's code on a tournament server is drawn there on entry, reachable or not: no digits are shown for it until then.
        bool codeUnknown = !UseCode && Platform.DrawsNewCodes;
        // Dashes hide the digits without clearing them, so the same code reappears when "Use code"
        // is turned on.
        for (int i = 0; i < digits.Length; i++) digitLabels[i].Text = codeUnknown ? "-" : digits[i].ToString(CultureInfo.InvariantCulture);
        CodeText.Text = UseCode ? "A code played before keeps its first settings and maps."
            : codeUnknown ? "A new match under a new code, drawn by the server when you enter." : "A new match, played as code " + MatchCode + ".";
        EnterButton.Interactable = loaded && !busy;
        if (PlayNowButton != null) PlayNowButton.Interactable = loaded && !busy;
    }

    /// <summary>"Rating 1514 · 12th of 140", "Unrated: Play now for a rating", or, without matchmaking, where ranked play is.</summary>
    internal static string RatingLine(LobbyState? state, bool matchmaking)
    {
        // The order of the checks sets the text: no state gives an empty line, then no
        // matchmaking, then no rating data, and a rating without a rank counts as unrated. With
        // the invariant culture 1240 rated players are written "1,240".
        if (state == null) return string.Empty;
        if (!matchmaking) return IPlatformScreens.RankedOnline;
        if (state.Rating is not { } rating) return string.Empty;
        if (rating.Rank is not int rank) return "Unrated: Play now for a rating";
        return "Rating " + rating.Rating.ToString(CultureInfo.InvariantCulture) + " · " + Ordinal(rank) + " of " + rating.RatedPlayers.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st…</summary>
    public static string Ordinal(int n)
    {
        // The last two digits are tested first because 11, 12 and 13 break the last-digit rule:
        // 112 leaves 12 and gets "th", while 122 leaves 22, falls through to 2 and gets "nd".
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private void PlayNow()
    {
        // Repeats the conditions that Refresh applies to the button, so a call that arrives
        // without a profile or during a request does nothing.
        if (State == null || busy) return;
        busy = true;
        StatusText.Text = "Finding players of your rating…";
        Refresh();
        RememberChoices();
        // Unlike Enter, this passes no match code, only the settings. The last callback runs when
        // the match begins and unlocks the lobby; a refusal goes to ShowFailure instead.
        Platform.EnterPool(new MatchSettings(TimeLimit, MapSizeValue, CashMatch), ShowFailure, () =>
        {
            busy = false;
            StatusText.Text = string.Empty;
            Refresh();
        });
    }

    private void StartRename()
    {
        // A non-null TypedName is itself the sign that a rename is under way, so a second start
        // would throw away what was typed.
        if (State == null || busy || TypedName != null) return;
        TypedName = State.Player.Name;
        // Every key is the name's until Enter or Escape: the arrows and Space type, not move the focus.
        Engine.Ui.HoldKeys(this);
        Refresh();
    }

    /// <summary>
    /// Works in two modes: with no rename open it looks only for the copy and paste keys, otherwise
    /// the frame's characters and keys edit the name.
    /// </summary>
    protected override void OnUpdate()
    {
        if (TypedName == null)
        {
            // C copies the code shown, V takes one from the clipboard, as the buttons do.
            if (CodeShare.Pressed(Engine, KeyCode.C)) CopyCode();
            else if (CodeShare.Pressed(Engine, KeyCode.V)) PasteCode();
            return;
        }
        // Edits go to a local copy, so several characters in one frame cause a single Refresh.
        string typed = TypedName;
        // Characters are added before the keys are read, so a letter that arrives in the same
        // frame as Enter still becomes part of the name.
        for (int i = 0; i < Input.CharCount; i++)
        {
            int c = Input.GetChar(i);
            // Skips only this character; later ones in the frame are still examined.
            if (typed.Length >= Coil.Game.PlayerName.MaxLength || !Coil.Game.PlayerName.Allows(c)) continue;
            typed += char.ConvertFromUtf32(c);
        }
        bool done = false, keep = false;
        // Stops at the first Enter or Escape, so keys after it in the same frame no longer change
        // the name.
        for (int i = 0; i < Input.KeyCodeCount && !done; i++)
        {
            switch (Input.GetKeyCode(i))
            {
                case KeyCode.Backspace when typed.Length > 0:
                    // A character outside the basic plane takes two chars in a string. If the last
                    // char is a low surrogate both are removed, since cutting one would leave half
                    // a character; otherwise "Ann" simply becomes "An".
                    typed = typed[..(char.IsLowSurrogate(typed[^1]) && typed.Length > 1 ? ^2 : ^1)];
                    break;
                case KeyCode.Enter: done = keep = true; break;
                case KeyCode.Escape: done = true; break;
            }
        }
        // Runs on every frame of typing, but only after the loop above has read the codes it
        // needs.
        Input.ConsumeKeyCodes();
        if (!string.Equals(typed, TypedName, StringComparison.Ordinal)) { TypedName = typed; Refresh(); }
        if (!done) return;
        // Cleared before the final Refresh, so the panel returns to the player's name and the
        // rename button can come back.
        TypedName = null;
        Engine.Ui.ReleaseKeys();
        // The "is var" part always matches and only names the cleaned text. Escape leaves keep
        // false and drops the typing, and a cleaned name equal to the current one sends no
        // request.
        if (keep && Coil.Game.PlayerName.Clean(typed) is var name && !string.Equals(name, State?.Player.Name, StringComparison.Ordinal))
        {
            busy = true;
            Platform.RenamePlayer(name, Show, ShowFailure);
        }
        // Needed after Escape or an unchanged name as well, to remove the typing cursor and hint.
        // After a sent rename the old name shows until Show brings the new state.
        Refresh();
    }

    private void SwitchPlayer()
    {
        // No check here: the button is the way in, and Refresh enables it only with a loaded
        // profile, no request under way and more than one player.
        busy = true;
        Refresh();
        Platform.SwitchToNextPlayer(Show, ShowFailure);
    }

    private void NewPlayer()
    {
        busy = true;
        Refresh();
        // The null name asks the platform to choose one. State is not needed, so this also works
        // when no profile could be loaded.
        Platform.CreatePlayer(null, Show, ShowFailure);
    }

    private void ToggleCashGames()
    {
        if (State == null) return;
        busy = true;
        Refresh();
        // Asks for the opposite of the loaded value. The caption does not change yet; it follows
        // State, which Show replaces when the platform agrees.
        Platform.SetCashGamesEnabled(!State.Player.CashGamesEnabled, Show, ShowFailure);
    }

    /// <summary>Whether the match entered next races the best run of its code; the settings' switch is the same one.</summary>
    private void ToggleGhost()
    {
        // Flips a local preference with no request to the platform, so busy plays no part; Refresh
        // reads the preference back for the caption.
        GhostSetting.Set(Engine.Preferences, !GhostSetting.Enabled(Engine.Preferences));
        Refresh();
    }

    /// <summary>The code shown to the clipboard; none while a server is still to draw it.</summary>
    internal void CopyCode()
    {
        // The C key calls this directly, even while the button is disabled, so the rule from
        // Refresh has to be checked again here.
        if (!UseCode && Platform.DrawsNewCodes) return;
        CopyCodeCaption.Text = CodeShare.Copy(Engine, MatchCode) ? CodeShare.CopiedCaption : "No clipboard";
    }

    /// <summary>A friend's code from the clipboard: its digits, and Use code on.</summary>
    internal void PasteCode()
    {
        // Null covers an empty clipboard, a number of the wrong length and more than one number;
        // the code and "Use code" then stay as they were.
        if (CodeShare.Paste(Engine, digits.Length) is not { } code)
        {
            StatusText.Text = "The clipboard holds no " + digits.Length.ToString(CultureInfo.InvariantCulture) + "-digit match code.";
            return;
        }
        SetCode(code);
        UseCode = true;
        StatusText.Text = string.Empty;
        Refresh();
    }

    private void ToggleUseCode()
    {
        UseCode = !UseCode;
        Refresh();
    }

    /// <summary>
    /// Accepts any string: a missing or non-digit character becomes 0 and extra ones are ignored,
    /// so "12a4" starts the code 1, 2, 0, 4 and fills the remaining places with 0.
    /// </summary>
    public void SetCode(string code)
    {
        for (int i = 0; i < digits.Length; i++)
            digits[i] = i < code.Length && char.IsAsciiDigit(code[i]) ? code[i] - '0' : 0;
        // Before Layout there are no labels and Refresh would fail on the empty lists, so the
        // digits are only stored.
        if (digitLabels.Count == digits.Length) Refresh();
    }

    /// <summary>A new match: on a tournament server that is the one it draws, so "Use code" goes off.</summary>
    private void NewCode()
    {
        // Turned off before SetCode, whose Refresh then already shows dashes in place of the
        // digits.
        if (Platform.DrawsNewCodes) UseCode = false;
        SetCode(LocalTournamentPlatform.NewMatchCode());
    }

    private void StepDigit(int index, int delta)
    {
        // Changing a digit is typing a friend's code: the code is used as shown.
        if (Platform.DrawsNewCodes) UseCode = true;
        // Adding 10 keeps the sum from going negative, as C#'s remainder would: 0 stepped down is
        // 9 % 10 = 9, and 9 stepped up is 20 % 10 = 0. Nothing carries into the next place.
        digits[index] = (digits[index] + delta + 10) % 10;
        Refresh();
    }

    private void Enter()
    {
        // Guards against a second entry while one is pending, and against entering without a
        // player.
        if (State == null || busy) return;
        busy = true;
        StatusText.Text = string.Empty;
        Refresh();
        // MatchCode is passed whether or not "Use code" is on; freshCode tells the platform which
        // case it is, so that a code drawn for a new match can be replaced if it was played
        // before.
        RememberChoices();
        // The code shown is the code played: with "Use code" off it is a new match's (on a server, one it draws).
        Platform.EnterTournament(new MatchSettings(TimeLimit, MapSizeValue, CashMatch), MatchCode, ShowFailure, () =>
        {
            busy = false;
            Refresh();
        }, freshCode: !UseCode);
    }
}
