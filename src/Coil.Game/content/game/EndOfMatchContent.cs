/*
 * Builds the panels once under a single stretched root on the HUD canvas and hands each to the
 * match by setting its fields, so the match can show, fill and hide them later without searching
 * the scene. Build runs one method per panel; each creates its boxes and labels through the small
 * layout helpers at the end, connects its buttons to methods of the match, and leaves its panel
 * inactive. Sounds come last and mostly fill only the sources the match still lacks. Nothing here
 * runs per frame: motion comes from the attached components, and the counting and submitting are
 * left to the match.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The end-of-match part of the "Game" scene: summary panel with its counters and submit button,
/// loading panel, celebration panel with gift box, confetti and snake models, and the retry dialog
/// for a failed progression read. Everything starts hidden; the match shows it.
/// </summary>
public static class EndOfMatchContent
{
    private static readonly Color Gold = new(255, 206, 64);
    private static readonly Color CardColor = new(38, 28, 72, 245);
    private static readonly Color CardOutline = new(255, 206, 64, 200);
    private static readonly Color Dim = new(8, 6, 20, 170);
    private static readonly Color SoftWhite = new(235, 235, 250);
    private static readonly Color Muted = new(175, 165, 215);
    private static readonly Color SubmitGreen = new(46, 184, 92);

    /// <summary>
    /// One colour per combo row, indexed by combo size minus 2, so the six entries cover x2 to x7;
    /// another row needs another colour.
    /// </summary>
    private static readonly Color[] ComboLineColors =
    {
        new(120, 220, 255), new(110, 240, 150), new(255, 230, 90), new(255, 170, 60), new(255, 100, 120), new(220, 120, 255),
    };

    /// <summary>
    /// Call it once per match: a second call would add a second set of panels and point the match's
    /// fields at it. With withSounds false the match's audio sources are left as they are; with
    /// sounds null a bank is made for the engine's own audio device.
    /// </summary>
    public static void Build(MatchController match, GameObject hudCanvas, Scene scene, bool withSounds = true, SoundBank? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(hudCanvas);
        ArgumentNullException.ThrowIfNull(scene);

        var root = hudCanvas.AddChild("EndOfMatch");
        root.AddComponent<UiRect>().Stretch();

        BuildSummaryPanel(match, root);
        BuildLoadingPanel(match, root);
        BuildItemUnlockedPanel(match, root);
        BuildRetryDialog(match, root);
        if (withSounds) BuildSounds(match, scene, sounds ?? SoundBank.For(scene.Engine.Audio));
    }

    // Summary

    private static void BuildSummaryPanel(MatchController match, GameObject root)
    {
        var panel = Backdrop(root, "SummaryPanel");
        match.SummaryPanel = panel;
        var card = Card(panel, "Card", new Vector2(0, 40), new Vector2(940, 1560));

        Text(Box(card, "Title", Top, new Vector2(0, -95), new Vector2(860, 120)), "MATCH SUMMARY", 84, Gold);

        // Slot k - 2 holds the row for combo k. Rows are 84 apart, so x2 sits at -235 and x7 at
        // -655; Lives Left and Levels Cleared continue the same ladder as steps 6 and 7, at -739
        // and -823.
        var combos = new (Label Label, Label Value)[6];
        for (int k = 2; k <= 7; k++)
            combos[k - 2] = Line(match, card, "X" + k + "Combos", "x" + k + " Combos", -235 - 84 * (k - 2), ComboLineColors[k - 2], 56);
        // The match has a separate field for each row, so the array is unpacked by hand; index and
        // combo size differ by 2 here as well.
        match.SummaryX2CombosLabel = combos[0].Label; match.SummaryX2CombosValue = combos[0].Value;
        match.SummaryX3CombosLabel = combos[1].Label; match.SummaryX3CombosValue = combos[1].Value;
        match.SummaryX4CombosLabel = combos[2].Label; match.SummaryX4CombosValue = combos[2].Value;
        match.SummaryX5CombosLabel = combos[3].Label; match.SummaryX5CombosValue = combos[3].Value;
        match.SummaryX6CombosLabel = combos[4].Label; match.SummaryX6CombosValue = combos[4].Value;
        match.SummaryX7CombosLabel = combos[5].Label; match.SummaryX7CombosValue = combos[5].Value;
        (match.SummaryLivesLeftLabel, match.SummaryLivesLeftValue) = Line(match, card, "LivesLeft", "Lives Left", -235 - 84 * 6, SoftWhite, 56);
        (match.SummaryLevelsClearedLabel, match.SummaryLevelsClearedValue) = Line(match, card, "LevelsCleared", "Levels Cleared", -235 - 84 * 7, SoftWhite, 56);

        // The rule lies between the last row at -823 and the score line at -985; moving or adding
        // rows means moving these and the stats box too.
        var rule = Box(card, "Rule", Top, new Vector2(0, -900), new Vector2(820, 6));
        rule.AddComponent(new Picture { Color = CardOutline, Roundness = 0.5f });
        (match.SummaryScoreLabel, match.SummaryScoreValue) = Line(match, card, "Score", "Score", -985, Gold, 80);
        // Line puts a NumberCounter on each value object, so the lookup can't come back null. Only
        // the score's counter gets this flag.
        match.SummaryScoreValue.GameObject.GetComponent<NumberCounter>()!.IsScoreCounter = true;

        // Three columns 285 apart and 270 wide leave gaps of 15, and the outer ones end at 420,
        // inside the box's half width of 430.
        var stats = Box(card, "Stats", Top, new Vector2(0, -1175), new Vector2(860, 230));
        stats.AddComponent(new Picture { Color = new Color(255, 255, 255, 22), Roundness = 0.2f });
        match.SummaryHighScoreAllTimeValue = Stat(stats, "HighScore", -285, "High\nScore", out _);
        match.SummaryGamesPlayedValue = Stat(stats, "GamesPlayed", 0, "Games", out _);
        // The caption comes from a constant of the match, and its label is kept as well as the
        // value, unlike the other two columns, whose captions are discarded.
        match.SummaryHardGamesPlayedValue = Stat(stats, "HardGamesPlayed", 285, MatchController.HardGamesLabelText, out var hardLabel);
        match.SummaryHardGamesPlayedLabel = hardLabel;

        var button = UiBlocks.Panel(card, "SubmitButton", Bottom, new Vector2(0, 125), new Vector2(720, 150), SubmitGreen, 0.5f, new Color(190, 255, 200));
        match.SummarySubmitButton = button.AddComponent<Button>();
        // The button calls the match directly, so whatever decides if a submission may go ahead
        // belongs in TryToSubmitScore and not here.
        match.SummarySubmitButton.Clicked += match.TryToSubmitScore;

        // The auto-submit countdown, under the caption.
        match.SummarySubmitScoreButtonOverlay = UiBlocks.FillBar(button, "SubmitScoreButtonOverlay", new Color(255, 255, 255, 80));
        match.SummarySubmitCaption = UiBlocks.Caption(button, "Text", MatchController.SubmitCaption, 64, Color.White);
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes one row: a left-aligned caption and a right-aligned value with its own counter. The
    /// boxes are fontSize + 24 high, so a 56-point row takes 80 of the 84 between rows; a larger
    /// font needs a larger step. The counter gets its match here, before the panel is first shown.
    /// </summary>
    private static (Label Label, Label Value) Line(MatchController match, GameObject card, string name, string caption, float y, Color color, float fontSize)
    {
        var label = Text(Box(card, "Summary" + name + "Label", Top, new Vector2(-150, y), new Vector2(520, fontSize + 24)), caption, fontSize, color, TextAlign.Left);
        label.GameObject.AddComponent<TextEffects>();
        var valueObj = Box(card, "Summary" + name + "Value", Top, new Vector2(250, y), new Vector2(320, fontSize + 24));
        var value = Text(valueObj, "0", fontSize, color, TextAlign.Right);
        valueObj.AddComponent<TextEffects>();
        var counter = valueObj.AddComponent<NumberCounter>();
        counter.matchController = match;
        return (label, value);
    }

    /// <summary>
    /// Returns the value label and passes the caption out separately. The value reads "-" until the
    /// match writes a number, so a figure not yet known doesn't look like a zero.
    /// </summary>
    private static Label Stat(GameObject stats, string name, float x, string caption, out Label captionLabel)
    {
        captionLabel = Text(Box(stats, "Summary" + name + "Label", Top, new Vector2(x, -62), new Vector2(270, 100)), caption, 38, Muted);
        return Text(Box(stats, "Summary" + name + "Value", Bottom, new Vector2(x, 52), new Vector2(270, 80)), "-", 60, SoftWhite);
    }

    // Loading

    private static void BuildLoadingPanel(MatchController match, GameObject root)
    {
        // Does not catch the pointer: after a failed submission the submit button must stay pressable.
        var panel = UiBlocks.Layer(root, "LoadingPanel", new Color(8, 6, 20, 110), blocksPointer: false);
        var card = Card(panel, "Card", new Vector2(0, 120), new Vector2(640, 260));
        Text(Box(card, "Text", Top, new Vector2(0, -80), new Vector2(600, 90)), "Submitting score", 56, SoftWhite);
        for (int i = 0; i < 3; i++)
        {
            var dot = Box(card, "Dot" + i, Bottom, new Vector2(-70 + 70 * i, 70), new Vector2(36, 36));
            dot.AddComponent(new Picture { Color = Gold, Roundness = 0.5f });
            // Each dot's phase is 1.2 behind the one to its left (0, -1.2, -2.4), so the pulse
            // travels along the row instead of all three beating together.
            dot.AddComponent(new UiPulse { Amplitude = 0.35f, CyclesPerSecond = 1.5f, Phase = -1.2f * i });
        }
        match.LoadingPanel = panel;
        panel.SetActive(false);
    }

    // Celebration

    private static void BuildItemUnlockedPanel(MatchController match, GameObject root)
    {
        // Gift box, confetti and models share the middle of the card and each starts inactive, so
        // the match can reveal them one at a time. Showing the panel alone brings up only the
        // title, glow, texts and button.
        var panel = Backdrop(root, "ItemUnlockedPanel");
        match.ItemUnlockedPanel = panel;
        var card = Card(panel, "Card", new Vector2(0, 60), new Vector2(940, 1320));
        var title = Text(Box(card, "Title", Top, new Vector2(0, -110), new Vector2(880, 130)), "NEW SNAKE UNLOCKED!", 68, Gold);
        title.GameObject.AddComponent(new UiPulse { Amplitude = 0.04f, CyclesPerSecond = 1.1f });

        var glow = Box(card, "Glow", Centre, new Vector2(0, 90), new Vector2(620, 620));
        glow.AddComponent(new Picture { Color = new Color(150, 120, 255, 70), Roundness = 0.5f, Outline = new Color(255, 230, 140, 90) });
        glow.AddComponent(new UiPulse { Amplitude = 0.08f, CyclesPerSecond = 0.8f });

        match.ItemUnlockedGiftBox = BuildGiftBox(card);

        var confetti = Box(card, "ItemUnlockedConfetti", Centre, new Vector2(0, 90), new Vector2(10, 10));
        // The 72 pieces are made now so that none are built during the celebration. The burst
        // Populate starts is cut off by the SetActive(false) below; activating the object later
        // throws a fresh one.
        confetti.AddComponent<ConfettiBurst>().Populate(72);
        match.ItemUnlockedConfetti = confetti;
        confetti.SetActive(false);

        var models = Box(card, "ItemUnlockedSnakeModelsContainer", Centre, new Vector2(0, 90), new Vector2(700, 400));
        match.ItemUnlockedSnakeModelsContainer = models;
        // The list index is the snake's index, so the order of adding matters. Both the container
        // and the one model have to be activated before a snake is seen.
        for (int i = 0; i < Constants.SnakeCount; i++) match.ItemUnlockedPanelSnakeModels.Add(BuildSnakeModel(models, i));
        models.SetActive(false);

        var notice = Box(card, "ItemUnlockedNotificationText", Bottom, new Vector2(0, 330), new Vector2(840, 200));
        match.ItemUnlockedNotificationText = Text(notice, string.Empty, 54, SoftWhite);
        // The text starts empty and its length isn't fixed here, so it wraps inside the 840-wide
        // box.
        match.ItemUnlockedNotificationText.Wrap = true;
        var hint = Text(Box(card, "RoomHint", Bottom, new Vector2(0, 200), new Vector2(840, 70)), "Choose it in the snake room (Snakes).", 38, Muted);
        hint.Wrap = true;
        var skip = DialogButton(card, "ContinueButton", "Continue", 0, SubmitGreen);
        // Replaces the dialog placing that DialogButton has just given, 340 by 130 at height 110,
        // with a larger, lower button for this card.
        skip.GameObject.GetComponent<UiRect>()!.Place(Bottom, new Vector2(0, 95), new Vector2(400, 120));
        skip.Cancel = true;
        skip.Clicked += match.SkipCelebration;
        // This sits on the panel itself, so it listens only while the panel is active. A click on
        // Continue can reach SkipCelebration through the button and through this component, so
        // that method has to bear a repeated call.
        panel.AddComponent(new CelebrationSkip { matchController = match });
        panel.SetActive(false);
    }

    /// <summary>
    /// Stacks plain rectangles from the bottom of a 360 by 400 box. Pieces are placed by their
    /// centres: Box at 130 is half its height of 260, and RibbonDown at 160 is half of 320, so both
    /// stand on the same base and the ribbon ends level with the lid's top at 320. Resizing a piece
    /// means moving it too.
    /// </summary>
    private static GameObject BuildGiftBox(GameObject card)
    {
        var gift = Box(card, "ItemUnlockedGiftBox", Centre, new Vector2(0, 60), new Vector2(360, 400));
        var red = new Color(230, 60, 80);
        var ribbon = new Color(255, 215, 70);
        Box(gift, "Box", Bottom, new Vector2(0, 130), new Vector2(300, 260)).AddComponent(new Picture { Color = red, Roundness = 0.08f, Outline = new Color(140, 20, 40) });
        Box(gift, "Lid", Bottom, new Vector2(0, 280), new Vector2(340, 80)).AddComponent(new Picture { Color = new Color(245, 80, 100), Roundness = 0.2f, Outline = new Color(140, 20, 40) });
        Box(gift, "RibbonDown", Bottom, new Vector2(0, 160), new Vector2(56, 320)).AddComponent(new Picture { Color = ribbon });
        Box(gift, "BowLeft", Bottom, new Vector2(-55, 345), new Vector2(100, 70)).AddComponent(new Picture { Color = ribbon, Roundness = 0.5f });
        Box(gift, "BowRight", Bottom, new Vector2(55, 345), new Vector2(100, 70)).AddComponent(new Picture { Color = ribbon, Roundness = 0.5f });
        Box(gift, "Knot", Bottom, new Vector2(0, 345), new Vector2(50, 50)).AddComponent(new Picture { Color = new Color(255, 240, 150), Roundness = 0.5f });
        gift.AddComponent(new UiPulse { Amplitude = 0.07f, CyclesPerSecond = 3f });
        gift.SetActive(false);
        return gift;
    }

    /// <summary>
    /// The unlocked snake drawn on the canvas (a world model would sit behind the panel): a swaying
    /// body in the snake's own colours, its head and eyes.
    /// </summary>
    private static GameObject BuildSnakeModel(GameObject container, int index)
    {
        // Wraps round when there are more snakes than looks, so the index never runs past the
        // table.
        var look = SnakeLooks.All[index % SnakeLooks.All.Length];
        var model = container.AddChild("SnakeModel" + index);
        model.AddComponent<UiRect>().Stretch();
        var segments = model.AddChild("Segments");
        segments.AddComponent<UiRect>().Stretch();
        // Centred in the glow, tail to nose inside its circle.
        const int count = 9;
        // The figure is balanced about the centre: the tail segment is 74 wide at -244, so it
        // starts at -281, and the head is 130 wide at 216, so it ends at 281. Both stay within the
        // glow's radius of 310. Changing count, spacing or a size upsets this unless tailX
        // follows.
        const float spacing = 50, tailX = -244;
        // Runs from the tail, i = 8, to the neck, i = 0, so the children are added in that order
        // with the head after them. Segment 8 is 74 wide at -244; segment 0 is 106 wide at 156, so
        // the body thickens towards the head.
        for (int i = count - 1; i >= 0; i--)
        {
            float size = 70 + 4 * (count - i);
            var seg = Box(segments, "Segment" + i, Centre, new Vector2(tailX + spacing * (count - 1 - i), 0), new Vector2(size, size));
            // Colours repeat along the body counting from the neck, so Segment0 has Body[0], the
            // same colour as the head's outline.
            seg.AddComponent(new Picture { Color = look.Body[i % look.Body.Length], Roundness = 0.5f });
        }
        var head = Box(segments, "Head", Centre, new Vector2(tailX + spacing * count + 10, 0), new Vector2(130, 120));
        head.AddComponent(new Picture { Color = look.Head, Roundness = 0.5f, Outline = look.Body[0] });
        // The two passes, e = -1 and e = 1, put the eyes 24 below and above the head's middle.
        // Eyes and pupils are shifted towards positive x, the way the snake faces, and being
        // children of the head they move with it.
        for (int e = -1; e <= 1; e += 2)
        {
            var eye = Box(head, e < 0 ? "EyeLeft" : "EyeRight", Centre, new Vector2(22, 24 * e), new Vector2(34, 34));
            eye.AddComponent(new Picture { Color = look.Eyes, Roundness = 0.5f });
            Box(eye, "Pupil", Centre, new Vector2(6, 0), new Vector2(16, 16)).AddComponent(new Picture { Color = Color.Black, Roundness = 0.5f });
        }
        // Called once the segments and the head are all in place, so that it can find every one;
        // parts added after this line would come too late for it.
        segments.AddComponent<SnakeWiggle>().Capture();
        model.SetActive(false);
        return model;
    }

    // Retry dialog

    private static void BuildRetryDialog(MatchController match, GameObject root)
    {
        var dialog = Backdrop(root, "RetryGetProgressionDataDialog");
        var card = Card(dialog, "Card", Vector2.Zero, new Vector2(860, 640));
        Text(Box(card, "Title", Top, new Vector2(0, -90), new Vector2(800, 100)), "Connection problem", 66, Gold);
        var message = Text(Box(card, "Message", Top, new Vector2(0, -250), new Vector2(780, 180)),
            "Your progress could not be loaded. Try again, or skip to your results.", 44, SoftWhite);
        message.Wrap = true;
        // The handler is the match's own loading method, so Retry takes the same path as any other
        // call to it. Retry at 190 and Cancel at -190, each 340 wide, leave a gap of 40.
        DialogButton(card, "RetryButton", "Retry", 190, SubmitGreen).Clicked += match.GetProgressionData;
        var cancel = DialogButton(card, "CancelButton", "Cancel", -190, new Color(110, 100, 140));
        cancel.Clicked += match.CancelRetryGetProgressionData;
        cancel.Cancel = true;
        match.RetryGetProgressionDataDialog = dialog;
        dialog.SetActive(false);
    }

    /// <summary>
    /// Gives the look and the place only: the caller must attach a Clicked handler and, where
    /// wanted, set Cancel. Position x is measured from the middle of the card's bottom edge.
    /// </summary>
    private static Button DialogButton(GameObject card, string name, string caption, float x, Color color)
    {
        var obj = UiBlocks.Panel(card, name, Bottom, new Vector2(x, 110), new Vector2(340, 130), color, 0.5f, new Color(255, 255, 255, 120));
        var button = obj.AddComponent<Button>();
        UiBlocks.Caption(obj, "Text", caption, 56, Color.White);
        return button;
    }

    // Sounds (kept when the scene already supplies them)

    private static void BuildSounds(MatchController match, Scene scene, SoundBank sounds)
    {
        // The sources hang from an object of their own and not from a panel, so hiding a panel
        // doesn't deactivate them in the middle of a sound.
        var holder = scene.CreateObject("EndOfMatchSounds");
        // With no mixer on the match the new sources get no output group. Sources the match
        // already has keep the output they came with.
        var output = match.SFXMixer != null ? new AudioMixerGroup(match.SFXMixer, Constants.SFXVolumeKey) : null;
        // The counting sound must keep playing until the count ends, or the end sound never rings.
        if (match.ScoreCountingSound != null)
        {
            // Unlike the other three, an existing counting source is changed: it gets the bank's
            // clip and is made to loop, whatever it held before.
            match.ScoreCountingSound.Clip = sounds[GameSound.ScoreCounting];
            match.ScoreCountingSound.Loop = true;
        }
        else
        {
            match.ScoreCountingSound = Sound(holder, sounds[GameSound.ScoreCounting], output, loop: true);
        }
        // The right side runs only when the field is null, so a sound the match already has is
        // neither replaced nor asked of the bank, which would synthesise it on first use.
        match.EndScoreCountSound ??= Sound(holder, sounds[GameSound.SummaryEndScoreCount], output);
        match.ItemUnlockedSound ??= Sound(holder, sounds[GameSound.SummaryItemUnlocked], output);
        match.LevelCompleteSound ??= Sound(holder, sounds[GameSound.SummaryGameComplete], output);
    }

    /// <summary>
    /// The child object takes its name from the clip, and playing is left to the match: nothing is
    /// started here.
    /// </summary>
    private static AudioSource Sound(GameObject holder, AudioClip clip, AudioMixerGroup? output, bool loop = false)
    {
        var obj = holder.AddChild(clip.Name);
        return obj.AddComponent(new AudioSource { Clip = clip, Loop = loop, Output = output, Volume = 0.8f });
    }

    // Layout helpers

    private static readonly Vector2 Top = UiBlocks.Top;
    private static readonly Vector2 Bottom = UiBlocks.Bottom;
    private static readonly Vector2 Centre = UiBlocks.Centre;

    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBlocks.Box(parent, name, anchor, position, size);

    /// <summary>A full-screen dimmed layer that keeps presses from reaching the match beneath.</summary>
    private static GameObject Backdrop(GameObject parent, string name) => UiBlocks.Layer(parent, name, Dim);

    /// <summary>
    /// Cards are placed from the middle of their parent, so a position of (0, 40) means 40 above
    /// centre. Each also gets a UIEffects component.
    /// </summary>
    private static GameObject Card(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = UiBlocks.Panel(parent, name, Centre, position, size, CardColor, 0.06f, CardOutline);
        card.AddComponent<UIEffects>();
        return card;
    }

    /// <summary>
    /// Adds the label to an object that already has its box and returns it, so callers can keep it
    /// or set Wrap, which isn't set here.
    /// </summary>
    private static Label Text(GameObject obj, string text, float size, Color color, TextAlign align = TextAlign.Center) =>
        obj.AddComponent(new Label { Text = text, FontSize = size, Color = color, Align = align });
}
