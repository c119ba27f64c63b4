/*
 * Loads the start menu scene that CoilScenes registers into a headless host, works it with keys
 * and clicks, and checks focus, captions, preferences and host state. Each test builds its own
 * Menu, whose constructor loads the scene and runs it for a second. Input then takes one of two
 * routes: Keys sends logical Key values, while Code queues raw KeyCode values, which the bindings
 * translate. Both step the host, so a press has been handled before the next assertion. Controls
 * are found by object name, so renaming one in the scene breaks these tests.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The real start menu worked with keys alone: tutorial, settings, the remap screen.</summary>
public sealed class StartMenuKeysTests
{
    private sealed class Menu
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so HostServices and Platform already
        /// exist when the constructor hands them to the engine and the game services.
        /// </summary>
        public readonly NullHostServices HostServices = new();
        public readonly HeadlessHost Host;
        public readonly TestPlatform Platform = new();

        public Menu(Preferences? prefs = null, IAudioDevice? audio = null)
        {
            // Without prefs each menu gets a fresh in-memory store. Passing the same store to two
            // menus acts out a restart of the game.
            Host = new HeadlessHost(new EngineOptions { Host = HostServices, Preferences = prefs ?? Preferences.InMemory(), Audio = audio });
            // The scenes have to be registered before LoadScene, which picks one by name.
            CoilScenes.RegisterAll(Host.Engine, new GameServices(Platform, null!));
            Host.LoadScene(Constants.StartMenuScene);
            Host.RunSeconds(1);
        }

        public Scene Scene => Host.Scene!;
        public string Text(string path) => Scene.Find(path)!.GetComponent<Label>()!.Text;
        /// <summary>
        /// ActiveInHierarchy also counts the parents, so an object inside a closed panel reads as
        /// not shown even if its own flag is on.
        /// </summary>
        public bool Shown(string name) => Scene.Find(name)!.ActiveInHierarchy;

        public void Keys(params Key[] keys)
        {
            // One step per key, because each press acts on the focus the previous one left behind;
            // queued in one frame, a sequence such as Down, Enter would not be tested as a
            // sequence.
            foreach (var k in keys) { Host.PressKey(k); Host.Step(); }
        }

        public void Code(KeyCode code)
        {
            // A raw code is needed where the physical key matters, as for the M shortcut and for
            // choosing a new key on the remap screen.
            Host.Engine.Input.QueueKeyCode(code);
            Host.Step();
        }

        /// <summary>
        /// No focus gives an empty string, so a failed comparison reports the names instead of
        /// throwing on null.
        /// </summary>
        public string Focused => Host.Engine.Ui.Focused?.GameObject.Name ?? "";
    }

    [Fact]
    public void Enter_plays_through_the_tutorial_whose_last_page_says_play()
    {
        var m = new Menu();
        Assert.Equal("Play", m.Focused);
        m.Keys(Key.Enter);
        Assert.True(m.Shown("TutorialPanel"));
        Assert.Equal("Next", m.Focused);
        // Seven moves from the first page reach the last, where the caption of Next turns to Play.
        // Space presses the focused button just as Enter does.
        for (int page = 0; page < 7; page++) m.Keys(Key.Space);
        Assert.Equal("Play", m.Scene.Find("TutorialPanel")!.FindDeep("Next")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);
        m.Keys(Key.Enter);
        Assert.False(m.Shown("TutorialPanel"));
        Assert.Equal(1, m.Platform.Launches);
    }

    [Fact]
    public void Escape_closes_the_tutorial_and_the_settings_and_then_asks_before_quitting()
    {
        var m = new Menu();
        m.Host.Scene!.Find("Tutorial")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        m.Keys(Key.Escape);
        Assert.False(m.Shown("TutorialPanel"));
        m.Scene.Find("Settings")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        m.Keys(Key.Escape);
        Assert.False(m.Shown("SettingsDialog"));
        Assert.False(m.HostServices.QuitCalled);

        // On the bare menu Escape asks, with No focused: Enter or a second Escape stays.
        m.Keys(Key.Escape);
        Assert.True(m.Shown("QuitDialog"));
        Assert.Equal("Quit Coil?", m.Text("Question"));
        Assert.Equal("QuitNo", m.Focused);
        m.Keys(Key.Escape);
        Assert.False(m.Shown("QuitDialog"));
        m.Keys(Key.Escape, Key.Enter);
        Assert.False(m.Shown("QuitDialog"));
        Assert.False(m.HostServices.QuitCalled);

        // Left moves from QuitNo to the confirming button. Quitting only sets a flag on the host
        // services, so the test can go on to check that nothing was launched.
        m.Keys(Key.Escape, Key.Left, Key.Enter);
        Assert.True(m.HostServices.QuitCalled);
        Assert.Equal(0, m.Platform.Launches);
    }

    /// <summary>
    /// Every path starts at Play. Together the rows describe the layout: below Play a row with
    /// Tutorial on its right, then Settings with MoreGames on its right, then Privacy, then Exit.
    /// Moving a button in the scene can change these results.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right }, "MoreGames")] // Settings → the button beside, not the wide one below
    [InlineData(new[] { Key.Down, Key.Right }, "Tutorial")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Down }, "MoreGames")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, "Privacy")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down }, "Exit")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Down, Key.Left }, "Settings")]
    public void Arrows_on_the_menu_go_to_the_nearest_button_that_way(Key[] keys, string expected)
    {
        var m = new Menu();
        Assert.Equal("Play", m.Focused);
        m.Keys(keys);
        Assert.Equal(expected, m.Focused);
    }

    [Fact]
    public void The_settings_show_percentages_and_switch_mute_and_fullscreen_from_the_keys()
    {
        var m = new Menu();
        m.Scene.Find("Settings")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        Assert.Equal("MusicSlider", m.Focused);
        // Three presses take the music from full to 70 %, so one press is a tenth.
        m.Keys(Key.Left, Key.Left, Key.Left);
        Assert.Equal("Music: 70 %", m.Text("MusicLabel"));
        // The volume is stored while the dialog is still open, and is compared to three decimals
        // because it is a float reached in steps.
        Assert.Equal(0.7f, m.Host.Engine.Preferences.GetFloat(Constants.MusicVolumeKey), 3);
        Assert.Equal("Sound effects: 100 %", m.Text("SfxLabel"));

        m.Keys(Key.Down, Key.Down, Key.Enter);
        Assert.True(m.Host.Engine.Muted);
        Assert.Equal("Sound: muted (M)", m.Scene.Find("MuteToggle")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal(1, m.Host.Engine.Preferences.GetInt(ControlSettings.MutedKey));
        m.Code(KeyCode.M);
        Assert.False(m.Host.Engine.Muted);

        // M mutes and unmutes without moving the focus, which is still on MuteToggle, so a single
        // Down reaches FullscreenToggle.
        m.Keys(Key.Down, Key.Enter);
        Assert.True(m.HostServices.IsFullscreen);
        Assert.Equal("Fullscreen: on", m.Scene.Find("FullscreenToggle")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);

        // Nothing has been stored for this setting yet, so the caption shows that racing the best
        // is on by default.
        Assert.Equal("Race the best: on", m.Scene.Find("GhostToggle")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);
        m.Keys(Key.Down, Key.Down, Key.Enter);
        Assert.False(GhostSetting.Enabled(m.Host.Engine.Preferences));
        Assert.Equal("Race the best: off", m.Scene.Find("GhostToggle")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_remap_screen_takes_a_free_key_refuses_taken_and_fixed_ones_and_resets()
    {
        var prefs = Preferences.InMemory();
        var m = new Menu(prefs);
        m.Scene.Find("Settings")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        m.Scene.Find("ControlsButton")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        Assert.Equal("Key0", m.Focused);
        var dialog = m.Scene.Find("ControlsDialog")!;
        string Message() => dialog.FindDeep("Message")!.GetComponent<Label>()!.Text;
        // Row 0 is turn up and row 1 is turn down; the caption is read afresh on each call.
        string KeyShown(int row) => dialog.FindDeep("Key" + row)!.FindDeep("Caption")!.GetComponent<Label>()!.Text;

        m.Keys(Key.Enter);              // the Enter that opens the capture is not the new key
        Assert.Equal("press a key", KeyShown(0));
        m.Code(KeyCode.I);
        Assert.Equal("I", KeyShown(0));
        Assert.Equal((int)KeyCode.I, prefs.GetInt(ControlSettings.BindingKey(Key.Up)));

        m.Keys(Key.Down, Key.Enter);    // turn down: try Up's new key (which is no focus move now)
        m.Code(KeyCode.I);
        Assert.Equal("Key1", m.Focused);
        Assert.Contains("already the key for turn up", Message(), StringComparison.Ordinal);
        Assert.Equal("S", KeyShown(1));

        m.Keys(Key.Enter);
        m.Code(KeyCode.Space);
        Assert.Contains("fixed", Message(), StringComparison.Ordinal);
        // A refusal leaves the row's key and the focus alone, so Enter can start another try on
        // the same row.
        Assert.Equal("S", KeyShown(1));

        // M is fixed too, and choosing it does not mute; Escape gives up the choice and stays.
        Assert.Equal("Key1", m.Focused);
        m.Keys(Key.Enter);
        m.Code(KeyCode.M);
        Assert.Contains("fixed", Message(), StringComparison.Ordinal);
        Assert.False(m.Host.Engine.Muted);
        m.Keys(Key.Enter);
        m.Code(KeyCode.Escape);
        Assert.Equal("Turn down keeps S.", Message());
        Assert.True(m.Shown("ControlsDialog"));

        // Stored keys come back in the next run.
        var next = new Menu(prefs);
        // The second menu has its own engine and shares only prefs, so this binding can have come
        // from nowhere but the store.
        Assert.Equal(Key.Up, next.Host.Engine.Input.Bindings.Lookup(KeyCode.I));

        // The dialog still belongs to the first menu. Reset has to change both its caption and the
        // stored code.
        dialog.FindDeep("Reset")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        Assert.Equal("W", KeyShown(0));
        Assert.Equal((int)KeyCode.W, prefs.GetInt(ControlSettings.BindingKey(Key.Up)));
        // Escape closes one layer at a time: the remap screen goes and the settings beneath it
        // stay.
        m.Keys(Key.Escape);
        Assert.False(m.Shown("ControlsDialog"));
        Assert.True(m.Shown("SettingsDialog"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(100_000)]
    [InlineData((int)KeyCode.Escape)]   // fixed
    [InlineData((int)KeyCode.S)]        // Down's
    [InlineData(12345)]
    public void A_damaged_stored_key_reads_as_the_default(int stored)
    {
        var prefs = Preferences.InMemory();
        // The bad value is stored before the menu is built, because bindings are read at start-up.
        // With S stored for Up, for example, one key would serve two directions; Up must fall back
        // to W and Down must keep S.
        prefs.SetInt(ControlSettings.BindingKey(Key.Up), stored);
        // A mute value that is neither 0 nor 1 has to read as not muted.
        prefs.SetInt(ControlSettings.MutedKey, 7);
        var m = new Menu(prefs);
        Assert.Equal(Key.Up, m.Host.Engine.Input.Bindings.Lookup(KeyCode.W));
        Assert.Equal(Key.Down, m.Host.Engine.Input.Bindings.Lookup(KeyCode.S));
        Assert.False(m.Host.Engine.Muted);
    }

    /// <summary>A machine without a sound card, as the window's audio reports it.</summary>
    private sealed class NoSoundDevice : IAudioDevice
    {
        public bool Audible => false;
        public bool NoDevice => true;
        public void Play(AudioSource source) { }
        public void StopSource(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
    }

    [Fact]
    public void Without_a_sound_device_the_settings_say_so_and_the_volumes_are_shown_disabled()
    {
        var m = new Menu(audio: new NoSoundDevice());
        m.Scene.Find("Settings")!.GetComponent<Button>()!.Click();
        m.Host.Step();
        Assert.Equal(SettingToggles.NoDeviceCaption, m.Scene.Find("MuteToggle")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);
        Assert.False(m.Scene.Find("MusicSlider")!.GetComponent<Slider>()!.Interactable);
        Assert.False(m.Scene.Find("SfxSlider")!.GetComponent<Slider>()!.Interactable);
        Assert.False(m.Scene.Find("MuteToggle")!.GetComponent<Button>()!.Interactable);
        // The focus skips what cannot be used; M changes nothing shown.
        Assert.Equal("FullscreenToggle", m.Focused);
        m.Code(KeyCode.M);
        Assert.Equal(SettingToggles.NoDeviceCaption, m.Scene.Find("MuteToggle")!.FindDeep("Caption")!.GetComponent<Label>()!.Text);
    }
}
