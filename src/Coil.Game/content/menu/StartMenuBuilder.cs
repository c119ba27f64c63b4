/*
 * Builds the start menu as a tree of objects under one canvas, with a TitleScreenController as the
 * hub that receives references to the parts it works with. Build makes the controller, mixers and
 * sounds first, then the backdrop and menu, and passes the controller to the methods that add the
 * settings, key, tutorial and quit overlays. Button presses mostly run controller methods, wrapped
 * so that a click sounds first; the setting toggles and key rows call their own components
 * instead. The controller must exist before any button is made, because the handlers are bound to
 * that instance, and DebugText before the service start-up that takes it.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Builds the "StartMenu" scene: title, menu buttons, settings dialog and tutorial.</summary>
public static class StartMenuBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Meant to run once per scene: a second call would create another controller object with its
    /// own mixers and music source. When sounds is null, the bank comes from the scene's engine
    /// audio, so that engine must be reachable by then.
    /// </summary>
    public static void Build(Scene scene, GameServices services, SoundBank? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        sounds ??= SoundBank.For(scene.Engine.Audio);
        scene.Background = new Color(18, 20, 44);
        // These two instances are shared by the audio sources below and the volume settings in
        // BuildSettings. A slider given a different mixer would adjust one that neither source
        // plays through.
        var sfxMixer = new AudioMixer("SFX");
        var musicMixer = new AudioMixer("Music");

        var controllerObj = scene.CreateObject("TitleScreen");
        var title = controllerObj.AddComponent<TitleScreenController>();
        title.Services = services;
        title.SFXMixer = sfxMixer;
        title.MusicMixer = musicMixer;
        // The music is set up here and handed to the controller, but not started in this method.
        // Its group uses MusicVolumeKey on the music mixer, while the click below uses
        // SFXVolumeKey on the other, which keeps the two volumes separate.
        title.BackgroundMusic = controllerObj.AddComponent(new AudioSource
        {
            Clip = sounds[GameSound.MenuMusic], Loop = true, Volume = 0.7f, Output = new AudioMixerGroup(musicMixer, Constants.MusicVolumeKey),
        });
        var click = controllerObj.AddComponent(new AudioSource { Clip = sounds[GameSound.MenuClick], Output = new AudioMixerGroup(sfxMixer, Constants.SFXVolumeKey) });

        var canvas = UiBlocks.Canvas(scene);
        // The backdrop spans a wide window; everything on it is placed from the centre, so it stays centred.
        canvas.GetComponent<Canvas>()!.FillsView = true;
        var background = canvas.AddChild("Background");
        background.AddComponent<UiRect>().Stretch();
        background.AddComponent(new Picture { Color = Color.White });
        background.AddComponent(new UiGradient { Color1 = new Color(40, 30, 90), Color2 = new Color(10, 60, 90) });

        // A child of the canvas, not of the foreground box below, so hiding or moving that box
        // leaves this snake where it is.
        title.SnakeImage = MenuArt.CoiledSnake(canvas, "SnakeImage", new Vector2(0.5f, 0.17f), 1.15f);
        title.SnakeImage.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1);

        // Anchors of the foreground's children are fractions of this 1080 by 1920 box, not of the
        // canvas, which may be wider. The wordmark's 0.86, for example, lies about 1651 units
        // above the bottom edge.
        title.ForegroundItems = UiBlocks.Box(canvas, "Foreground", Center, Vector2.Zero, new Vector2(1080, 1920));
        title.TitleWordmark = MenuArt.Wordmark(title.ForegroundItems, new Vector2(0.5f, 0.86f));
        title.TitleSnake = MenuArt.WavySnake(title.ForegroundItems, new Vector2(0.5f, 0.765f));

        // Returns a new action that plays the click and then runs the given one. The order matters
        // for actions that leave the scene or quit, since the sound is requested before they take
        // effect.
        Action withClick(Action a) => () => { click.Play(); a(); };
        title.MenuPanel = UiKit.Panel(title.ForegroundItems, "MenuPanel", new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(760, 860));
        var menu = title.MenuPanel;
        // Offsets in this panel are measured from its top edge, so a more negative y is lower. The
        // paired buttons below stand at x = -165 and 165 and are 310 wide, leaving a gap of 330 -
        // 310 = 20; their rows are 140 apart.
        title.PlayButton = UiKit.Button(menu, "Play", "PLAY", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(560, 170), withClick(title.PressPlayButton), fontSize: 88).GameObject;
        UiKit.Button(menu, "Snakes", "Snakes", new Vector2(0.5f, 1), new Vector2(-165, -300), new Vector2(310, 120), withClick(title.PressSnakeSelectButton), UiKit.Secondary, 42);
        title.HelpButton = UiKit.Button(menu, "Tutorial", "How to play", new Vector2(0.5f, 1), new Vector2(165, -300), new Vector2(310, 120), withClick(title.PressTutorialButton), UiKit.Secondary, 42).GameObject;
        title.SettingsButton = UiKit.Button(menu, "Settings", "Settings", new Vector2(0.5f, 1), new Vector2(-165, -440), new Vector2(310, 120), withClick(title.PressSettingsButton), UiKit.Secondary, 42).GameObject;
        title.MoreButton = UiKit.Button(menu, "MoreGames", "More games", new Vector2(0.5f, 1), new Vector2(165, -440), new Vector2(310, 120), withClick(title.PressMoreGamesButton), UiKit.Secondary, 42).GameObject;
        UiKit.Button(menu, "Privacy", "Privacy & credits", new Vector2(0.5f, 1), new Vector2(-165, -580), new Vector2(310, 110), withClick(title.PressPrivacyCreditsButton), new Color(90, 90, 130), 36);
        // Loads the scene directly instead of going through the controller, so leave-the-menu
        // logic added to the controller would not run for this button.
        UiKit.Button(menu, "Replays", "Replays", new Vector2(0.5f, 1), new Vector2(165, -580), new Vector2(310, 110), withClick(() => scene.Engine.Scenes.LoadScene(Constants.ReplaysScene)), UiKit.Secondary, 42);
        // Pressed, it quits; Escape on the menu asks first (the quit dialog).
        UiKit.Button(menu, "Exit", "Exit", new Vector2(0.5f, 1), new Vector2(0, -740), new Vector2(300, 110), withClick(title.PressExitButton), UiKit.Danger, 50);

        // Starts empty, as do the two notices below, and must be assigned before the service
        // start-up at the end of this method, which receives this label.
        title.DebugText = UiKit.Text(canvas, "DebugText", "", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 50), 30, UiKit.TextDim);
        title.PreferencesNotice = UiKit.Text(canvas, "PreferencesNotice", "", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(1040, 50), 30, UiKit.Accent);
        title.LinkNoticeText = UiKit.Text(title.ForegroundItems, "LinkNotice", "", new Vector2(0.5f, 0.205f), Vector2.Zero, new Vector2(940, 110), 38, UiKit.Accent);

        BuildSettings(canvas, title, services, sfxMixer, musicMixer, withClick);
        BuildControls(canvas, title, withClick);
        BuildTutorial(canvas, title, services, withClick);
        BuildQuitDialog(canvas, title, withClick);

        // Started by the title screen when the scene starts.
        (title.CrashReportingInitObject, title.RemoteConfigInitObject) = ServiceStartup.Create(scene, services, title.DebugText);
    }

    /// <summary>
    /// Takes the mixers as parameters because the sliders have to act on the same instances that
    /// the sources in Build play through.
    /// </summary>
    private static void BuildSettings(GameObject canvas, TitleScreenController title, GameServices services, AudioMixer sfx, AudioMixer music, Func<Action, Action> withClick)
    {
        var dialog = UiKit.Overlay(canvas, "SettingsDialog");
        title.SettingDialog = dialog;
        // Opaque: the bright menu buttons right behind it would otherwise show through the sliders.
        var panel = UiKit.Panel(dialog, "Panel", Center, Vector2.Zero, new Vector2(860, 1380), UiKit.PanelColor with { A = 255 });
        var top = new Vector2(0.5f, 1);
        UiKit.Text(panel, "Title", "Settings", top, new Vector2(0, -90), new Vector2(700, 100), 80, UiKit.Accent);
        var musicCaption = UiKit.Text(panel, "MusicLabel", "Music", top, new Vector2(0, -210), new Vector2(700, 70), 52);
        // Both sliders run from VolumeLevels.Floor to 1, so the lowest position is that floor, not
        // a literal zero.
        var musicSlider = UiKit.Slider(panel, "MusicSlider", top, new Vector2(0, -290), new Vector2(640, 60), VolumeLevels.Floor, 1);
        var sfxCaption = UiKit.Text(panel, "SfxLabel", "Sound effects", top, new Vector2(0, -390), new Vector2(700, 70), 52);
        var sfxSlider = UiKit.Slider(panel, "SfxSlider", top, new Vector2(0, -470), new Vector2(640, 60), VolumeLevels.Floor, 1);
        // Added before the buttons because their handlers bind to this instance. The captions can
        // only be filled in afterwards, as each label comes into being with its button.
        var toggles = panel.AddComponent(new SettingToggles { MusicSlider = musicSlider, SfxSlider = sfxSlider, MusicCaption = musicCaption, SfxCaption = sfxCaption });
        toggles.MuteCaption = Caption(UiKit.Button(panel, "MuteToggle", "Sound", top, new Vector2(0, -600), new Vector2(640, 110), withClick(toggles.ToggleMute), UiKit.Secondary, 46));
        toggles.FullscreenCaption = Caption(UiKit.Button(panel, "FullscreenToggle", "Fullscreen", top, new Vector2(0, -730), new Vector2(640, 110), withClick(toggles.ToggleFullscreen), UiKit.Secondary, 46));
        UiKit.Button(panel, "ControlsButton", "Keys...", top, new Vector2(0, -860), new Vector2(640, 110), withClick(title.PressControlsButton), UiKit.Secondary, 46);
        toggles.GhostCaption = Caption(UiKit.Button(panel, "GhostToggle", "Race the best", top, new Vector2(0, -990), new Vector2(640, 110), withClick(toggles.ToggleGhost), UiKit.Secondary, 46));
        title.SettingsVersionText = UiKit.Text(panel, "Version", "", new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(600, 50), 34, UiKit.TextDim);
        // Cancel marks the button that Escape presses, so leaving by key takes the same path,
        // click included, as pressing Done.
        UiKit.Button(panel, "Close", "Done", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(340, 120), withClick(title.PressExitSettingsButton)).Cancel = true;

        // Each settings component sits on its slider's own object and gets its fields after it is
        // attached, so code that runs during AddComponent cannot rely on them. Keep the pairs
        // matched: music slider with music mixer, effects slider with effects mixer.
        var m = musicSlider.GameObject.AddComponent<MusicVolumeSettings>();
        m.slider = musicSlider; m.mixer = music; m.Services = services;
        var s = sfxSlider.GameObject.AddComponent<SFXVolumeSettings>();
        s.slider = sfxSlider; s.mixer = sfx; s.Services = services;
    }

    /// <summary>
    /// Relies on UiKit.Button giving its text child the name "Caption". The ! operators check
    /// nothing at run time, so renaming that child would make this throw a NullReferenceException
    /// while the menu is being built.
    /// </summary>
    private static Label Caption(Button button) => button.GameObject.Find("Caption")!.GetComponent<Label>()!;

    /// <summary>The remap screen over the settings: a row per action with its key, Reset and Done.</summary>
    private static void BuildQuitDialog(GameObject canvas, TitleScreenController title, Func<Action, Action> withClick)
    {
        var dialog = UiKit.Overlay(canvas, "QuitDialog", 200);
        title.QuitDialog = dialog;
        var panel = UiKit.Panel(dialog, "Panel", Center, Vector2.Zero, new Vector2(760, 440), UiKit.PanelColor with { A = 255 });
        UiKit.Text(panel, "Question", "Quit Coil?", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(680, 110), 80, UiKit.Accent);
        // Shares its handler with the menu's Exit button, so a change to PressExitButton affects
        // both ways of quitting.
        UiKit.Button(panel, "QuitYes", "Yes", new Vector2(0.5f, 0), new Vector2(-170, 120), new Vector2(280, 120), withClick(title.PressExitButton), UiKit.Danger, 56);
        // No is where the focus starts and what Escape presses: a second Escape never quits.
        var no = UiKit.Button(panel, "QuitNo", "No", new Vector2(0.5f, 0), new Vector2(170, 120), new Vector2(280, 120), withClick(title.PressStayButton), UiKit.Secondary, 56);
        no.Cancel = true;
        no.FocusOrder = -1;
        title.QuitNoButton = no;
        // Switched off last, once its contents are wired; the controller holds the reference
        // needed to show it.
        dialog.SetActive(false);
    }

    private static void BuildControls(GameObject canvas, TitleScreenController title, Func<Action, Action> withClick)
    {
        var dialog = UiKit.Overlay(canvas, "ControlsDialog", 200);
        title.ControlsDialog = dialog;
        var panel = UiKit.Panel(dialog, "Panel", Center, Vector2.Zero, new Vector2(900, 1380), UiKit.PanelColor with { A = 255 });
        // Created before the rows because their handlers and the Reset button call into it.
        var remap = dialog.AddComponent<KeyRemapScreen>();
        var top = new Vector2(0.5f, 1);
        UiKit.Text(panel, "Title", "Keys", top, new Vector2(0, -90), new Vector2(760, 100), 80, UiKit.Accent);
        UiKit.Text(panel, "Fixed", "The arrows always steer; Enter, Space and Escape work the menus.", top, new Vector2(0, -200), new Vector2(780, 100), 36, UiKit.TextDim);
        for (int i = 0; i < KeyRemapScreen.ActionNames.Length; i++)
        {
            // A for loop has one i for all its passes, so a handler capturing i would see its
            // final value. With three actions, every key button would then call StartCapture(3);
            // the copy keeps 0, 1 and 2.
            int row = i;
            // Rows fall at -330, -465, -600 and so on. The message below sits 1380 - 300 = 1080
            // down the panel, so a sixth row, at -1005, would run into it; a longer action list
            // needs a taller panel or a tighter step.
            float y = -330 - 135 * i;
            UiKit.Text(panel, "Action" + i, KeyRemapScreen.ActionNames[i], top, new Vector2(-190, y), new Vector2(400, 90), 50, align: TextAlign.Left);
            var key = UiKit.Button(panel, "Key" + i, "", top, new Vector2(220, y), new Vector2(320, 110), withClick(() => remap.StartCapture(row)), UiKit.Secondary, 48);
            // Added in loop order, so a caption's index equals the action index passed to
            // StartCapture. Skipping or reordering a row would break that match.
            remap.KeyCaptions.Add(Caption(key));
        }
        remap.Message = UiKit.Text(panel, "Message", "", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(800, 130), 40, UiKit.Accent);
        UiKit.Button(panel, "Reset", "Reset", new Vector2(0.5f, 0), new Vector2(-190, 130), new Vector2(320, 120), withClick(remap.ResetToDefaults), UiKit.Secondary, 52);
        UiKit.Button(panel, "Close", "Done", new Vector2(0.5f, 0), new Vector2(190, 130), new Vector2(320, 120), withClick(title.PressExitControlsButton)).Cancel = true;
    }

    private static void BuildTutorial(GameObject canvas, TitleScreenController title, GameServices services, Func<Action, Action> withClick)
    {
        var dim = UiKit.Overlay(canvas, "TutorialPanel", 225);
        title.TutorialPanel = dim;
        // The dim covers a wide window; the page keeps the phone's proportions in its middle.
        var panel = UiBlocks.Box(dim, "Page", Center, Vector2.Zero, new Vector2(Canvas.DefaultWidth, Canvas.DefaultHeight));
        UiKit.Text(panel, "Heading", "How to play", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 110), 84, UiKit.Accent);
        var frame = UiKit.Panel(panel, "Frame", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(860, 860), new Color(255, 255, 255, 30), 0.04f);
        // 40 smaller than the frame in both directions, which leaves a border of 20 on each side
        // of the clip.
        var raw = UiBlocks.Box(frame, "RawImage", Center, Vector2.Zero, new Vector2(820, 820));
        var rawImage = raw.AddComponent<TexturePicture>();
        var videoObj = panel.AddChild("Video");
        // The video component needs both ends set: the picture that shows the frames and the
        // player, which lives on the same object.
        var video = videoObj.AddComponent<StreamVideo>();
        video.rawImage = rawImage;
        video.videoPlayer = videoObj.AddComponent<VideoPlayer>();
        video.Services = services;
        title.TutorialVideo = video;

        title.TutorialTextObj = UiKit.Text(panel, "Text", "", new Vector2(0.5f, 0.28f), new Vector2(0, 20), new Vector2(900, 220), 50);
        // The gems text is fixed here and kept as an object, whereas the page text above starts
        // empty and is kept as a label.
        title.TutorialGemsTextObj = UiKit.Text(panel, "GemsText", TutorialClips.GemsText, new Vector2(0.5f, 0.28f), new Vector2(0, -140), new Vector2(900, 130), 40, UiKit.Accent).GameObject;
        title.TutorialScreenIndexLabel = UiKit.Text(panel, "Page", "", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(300, 80), 52, UiKit.TextDim);
        UiKit.Button(panel, "Previous", "Back", new Vector2(0.5f, 0), new Vector2(-320, 140), new Vector2(260, 120), withClick(title.PressTutorialPreviousButton), UiKit.Secondary, 52);
        var next = UiKit.Button(panel, "Next", "Next", new Vector2(0.5f, 0), new Vector2(320, 140), new Vector2(260, 120), withClick(title.PressTutorialNextButton), fontSize: 52);
        // The same order value as No in the quit dialog, making Next the button where focus
        // starts.
        next.FocusOrder = -1;
        title.TutorialNextCaption = Caption(next);
        UiKit.Button(panel, "Close", "X", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(110, 110), withClick(title.ExitTutorial), UiKit.Danger, 56).Cancel = true;

        // AddRange appends, so filling the same controller twice would duplicate the pages.
        title.TutorialScreenTexts.AddRange(TutorialClips.Texts);
        title.TutorialVideoClips.AddRange(TutorialClips.Build());
        // The count comes from the texts, not the clips: adding a clip alone does not add a page,
        // so extend the two together and in the same order.
        title.TutorialNumScreens = TutorialClips.Texts.Length;
    }
}
