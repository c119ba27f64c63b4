/*
 * Tests TitleScreenController by calling its button methods, or pressing the back key, and then
 * reading its panels, labels and mixers and what reached the platform. Most tests use Open, which
 * wires a small scene by hand around one controller; the two on damaged or out-of-range settings
 * build the full menu with StartMenuBuilder. In both cases preferences are seeded before the scene
 * loads, since the controller applies them at start-up. TestPlatform and NullHostServices record
 * launches, volumes, quit requests and opened links, so a test can check these effects without a
 * real game or browser.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. This class needs that
/// because it changes static members, Constants.MoreGamesURL and the return flag of
/// TournamentGameController, which other tests could otherwise see halfway.
/// </summary>
[Collection(StaticStateGroup.Name)]
public sealed class TitleScreenTests
{
    private sealed class Menu
    {
        public HeadlessHost Host = null!;
        public TitleScreenController Title = null!;
        public TestPlatform Platform = null!;
        public NullHostServices HostServices = null!;
        /// <summary>
        /// Reads the live preferences each time, so it follows the flag as the tutorial stores it;
        /// a missing entry counts as not done.
        /// </summary>
        public bool FirstTimeDone => Host.Engine.Preferences.GetInt(Constants.FirstTimeLoadComplete, 0) == 1;
    }

    private static Menu Open(Action<Preferences>? seed = null)
    {
        var hostServices = new NullHostServices();
        // Both volumes start at -1, which no slider offers, so any later value proves that the
        // launch handed one over.
        var menu = new Menu { Host = new HeadlessHost(new EngineOptions { Host = hostServices }), Platform = new TestPlatform { MusicVolume = -1, SfxVolume = -1 }, HostServices = hostServices };
        // Seeding has to come before LoadScene further down; values stored after it would miss the
        // controller's start-up.
        seed?.Invoke(menu.Host.Engine.Preferences);
        var services = new GameServices(menu.Platform, null!);
        // An empty scene is enough here: the snake select button only needs a registered name to
        // switch to.
        menu.Host.Engine.Scenes.Register(Constants.ProgressionRoomScene, _ => { });
        // This callback runs when the scene is loaded, not when it is registered, so the
        // controller does not exist until LoadScene below.
        menu.Host.Engine.Scenes.Register(Constants.StartMenuScene, scene =>
        {
            var root = scene.CreateObject("Menu");
            var t = root.AddComponent<TitleScreenController>();
            t.Services = services;
            t.CrashReportingInitObject = root.AddComponent<CrashReportingInit>();
            t.RemoteConfigInitObject = root.AddComponent<RemoteConfigInit>();
            var video = root.AddChild("Video");
            t.TutorialVideo = video.AddComponent<StreamVideo>();
            t.TutorialVideo.videoPlayer = video.AddComponent<VideoPlayer>();
            t.TutorialVideo.rawImage = video.AddChild("Raw").AddComponent<TexturePicture>();
            // The clip is silent but loops, so IsPlaying turns false only when something stops the
            // music, not because the clip ran out.
            t.BackgroundMusic = root.AddComponent(new AudioSource { Clip = new AudioClip("m", new float[44100]), Loop = true });
            t.MenuPanel = root.AddChild("MenuPanel");
            t.ForegroundItems = root.AddChild("Foreground");
            t.TutorialPanel = root.AddChild("Tutorial");
            t.TitleSnake = root.AddChild("TitleSnake");
            t.TitleWordmark = root.AddChild("Wordmark");
            t.SnakeImage = root.AddChild("SnakeImage");
            t.PlayButton = root.AddChild("Play");
            t.TutorialTextObj = root.AddChild("Text").AddComponent<Label>();
            t.TutorialGemsTextObj = root.AddChild("Gems");
            t.TutorialScreenIndexLabel = root.AddChild("Page").AddComponent<Label>();
            // Texts and clips are added in pairs so that both lists have one entry per screen.
            // Their count is the 8 in the page label, and tests that press Next seven or eight
            // times depend on it.
            for (int i = 0; i < 8; i++)
            {
                t.TutorialScreenTexts.Add("screen " + i);
                t.TutorialVideoClips.Add(new VideoClip("clip" + i, 4, 4, 2, (_, _) => { }));
            }
            t.SettingDialog = root.AddChild("Settings");
            t.QuitDialog = root.AddChild("Quit");
            t.SFXMixer = new AudioMixer("sfx");
            t.MusicMixer = new AudioMixer("music");
            t.DebugText = root.AddChild("Debug").AddComponent<Label>();
            t.SettingsVersionText = root.AddChild("Version").AddComponent<Label>();
            t.PreferencesNotice = root.AddChild("PrefsNotice").AddComponent<Label>();
        });
        menu.Host.LoadScene(Constants.StartMenuScene);
        menu.Title = menu.Host.Scene!.Find("Menu")!.GetComponent<TitleScreenController>()!;
        return menu;
    }

    [Fact]
    public void Start_up_shows_the_version_and_applies_stored_volumes()
    {
        var menu = Open(p => p.SetFloat("MusicVolume", 0.1f));
        Assert.Equal("v1.1.5", menu.Title.SettingsVersionText.Text);
        Assert.StartsWith("v1.1.5", menu.Title.DebugText.Text, StringComparison.Ordinal);
        // The mixers hold decibels, 20 · log10(level). No effects volume is stored, so it counts
        // as 1 and gives 0 dB; the stored music volume of 0.1 gives -20 dB.
        Assert.True(menu.Title.SFXMixer.GetFloat("SFXVolume", out float sfx));
        Assert.Equal(0f, sfx, 3);
        Assert.True(menu.Title.MusicMixer.GetFloat("MusicVolume", out float music));
        Assert.Equal(-20f, music, 3);
        Assert.True(menu.Title.BackgroundMusic.IsPlaying);
    }

    [Fact]
    public void A_damaged_settings_file_is_named_in_one_line_on_the_start_menu_and_the_readable_entries_stay()
    {
        // A new GUID in the name keeps runs apart, so one never reads or deletes another's folder.
        string folder = Path.Combine(Path.GetTempPath(), "coil-title-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "preferences.json");
            // The file is well-formed JSON with one good entry and one whose number is far too
            // large for an int. Only the second may be lost: the 0.5 must survive and the notice
            // must appear.
            File.WriteAllText(path, "{\n  \"" + Constants.MusicVolumeKey + "\": {\n    \"float\": 0.5\n  },\n  \"broken\": {\n    \"int\": 1e99\n  }\n}");
            var host = new HeadlessHost(new EngineOptions { Preferences = Preferences.Load(path) });
            host.Engine.Preferences.SetInt(Constants.FirstTimeLoadComplete, 1);
            var services = new GameServices(new TestPlatform { MusicVolume = -1, SfxVolume = -1 }, null!);
            host.Engine.Scenes.Register(Constants.StartMenuScene, s => StartMenuBuilder.Build(s, services));
            host.LoadScene(Constants.StartMenuScene);
            var title = host.Scene!.FindComponent<TitleScreenController>()!;
            Assert.StartsWith("Your settings were partly damaged", title.PreferencesNotice.Text, StringComparison.Ordinal);
            Assert.Contains("preferences.json.damaged-", title.PreferencesNotice.Text, StringComparison.Ordinal);
            Assert.Equal(0.5f, host.Engine.Preferences.GetFloat(Constants.MusicVolumeKey));
        }
        finally
        {
            // Deletes recursively because the folder can hold more than the file written above,
            // such as the copy named in the notice.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the stored value, the level it is read as and that level in decibels. The
    /// sliders run from 0.0001 to 1, so 0 becomes 0.0001 and 20 · log10(0.0001) is -80 dB, while
    /// 1.5 becomes 1 and 0 dB. NaN has no nearest level and reads as full. 0.2 is in range, stays
    /// as it is and gives about -13.98 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0001f, -80f)]
    [InlineData(-0.5f, 0.0001f, -80f)]
    [InlineData(float.NegativeInfinity, 0.0001f, -80f)]
    [InlineData(1.5f, 1f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(0.0001f, 0.0001f, -80f)]
    [InlineData(0.2f, 0.2f, -13.9794f)]
    public void A_stored_volume_outside_the_slider_range_is_read_as_the_nearest_level_the_sliders_offer(float stored, float level, float decibels)
    {
        var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        // Without this flag PressPlayButton would open the tutorial, and the launch checked at the
        // end would not happen.
        prefs.SetInt(Constants.FirstTimeLoadComplete, 1);
        prefs.SetFloat(Constants.MusicVolumeKey, stored);
        prefs.SetFloat(Constants.SFXVolumeKey, stored);
        var platform = new TestPlatform { MusicVolume = -1, SfxVolume = -1 };
        var services = new GameServices(platform, null!);
        host.Engine.Scenes.Register(Constants.StartMenuScene, s => StartMenuBuilder.Build(s, services));
        host.LoadScene(Constants.StartMenuScene);
        var title = host.Scene!.FindComponent<TitleScreenController>()!;

        Assert.True(title.MusicMixer.GetFloat(Constants.MusicVolumeKey, out float music));
        Assert.True(title.SFXMixer.GetFloat(Constants.SFXVolumeKey, out float sfx));
        Assert.Equal(decibels, music, 3);
        Assert.Equal(decibels, sfx, 3);

        title.PressSettingsButton();
        host.Step();
        // The level is compared exactly, unlike the decibels, which come out of a logarithm and
        // are rounded to three places.
        Assert.Equal(level, host.Scene.Find("MusicSlider")!.GetComponent<Slider>()!.Value);
        Assert.Equal(level, host.Scene.Find("SfxSlider")!.GetComponent<Slider>()!.Value);

        title.PressExitSettingsButton();
        title.PressPlayButton();
        Assert.Equal(1, platform.Launches);
        // The platform receives the linear level, not decibels, and it is the corrected one rather
        // than the raw stored value.
        Assert.Equal(level, platform.MusicVolume);
        Assert.Equal(level, platform.SfxVolume);
    }

    [Fact]
    public void First_play_opens_the_tutorial_and_next_on_the_last_screen_launches()
    {
        var menu = Open();
        menu.Title.PressPlayButton();
        Assert.True(menu.Title.TutorialPanel.ActiveSelf);
        Assert.Equal("1/8", menu.Title.TutorialScreenIndexLabel.Text);
        Assert.Equal(0, menu.Platform.Launches);
        // Seven presses go from 1/8 to 8/8. Reaching the last screen is what stores the flag,
        // before the eighth press closes the tutorial.
        for (int i = 0; i < 7; i++) menu.Title.PressTutorialNextButton();
        Assert.Equal("8/8", menu.Title.TutorialScreenIndexLabel.Text);
        Assert.True(menu.FirstTimeDone);
        // This press launches because Play opened the tutorial; opened with the Tutorial button,
        // the same press only closes it.
        menu.Title.PressTutorialNextButton();
        Assert.False(menu.Title.TutorialPanel.ActiveSelf);
        Assert.Equal(1, menu.Platform.Launches);
        Assert.Equal(Constants.PlatformBackgroundMusicFile, menu.Platform.Music);
        // With no stored volumes the platform is given full level, replacing the -1 it started
        // with.
        Assert.Equal(1f, menu.Platform.SfxVolume);
        Assert.Equal(1f, menu.Platform.MusicVolume);
    }

    [Fact]
    public void Play_after_the_tutorial_stops_the_music_and_hands_the_stored_volumes_to_the_platform()
    {
        var menu = Open(p =>
        {
            p.SetInt(Constants.FirstTimeLoadComplete, 1);
            p.SetFloat(Constants.SFXVolumeKey, 0.3f);
            p.SetFloat(Constants.MusicVolumeKey, 0.6f);
        });
        menu.Title.PressPlayButton();
        Assert.False(menu.Title.TutorialPanel.ActiveSelf);
        Assert.False(menu.Title.BackgroundMusic.IsPlaying);
        Assert.False(menu.Title.ForegroundItems.ActiveSelf);
        Assert.Equal(0.3f, menu.Platform.SfxVolume);
        Assert.Equal(0.6f, menu.Platform.MusicVolume);
        Assert.Equal(1, menu.Platform.Launches);
    }

    [Fact]
    public void First_play_then_previous_on_the_first_screen_stores_the_flag_and_launches()
    {
        var menu = Open();
        menu.Title.PressPlayButton();
        // Going back from the first screen leaves the tutorial. As Play had opened it, this counts
        // as skipping: the flag is stored and the game starts.
        menu.Title.PressTutorialPreviousButton();
        Assert.True(menu.FirstTimeDone);
        Assert.Equal(1, menu.Platform.Launches);
    }

    [Fact]
    public void Tutorial_button_then_back_key_on_the_third_screen_keeps_the_flag()
    {
        var menu = Open();
        menu.Title.PressTutorialButton();
        menu.Title.PressTutorialNextButton();
        menu.Title.PressTutorialNextButton();
        // Two presses of Next have reached the third screen. Leaving there with the back key
        // stores nothing, so the next Play still opens the tutorial instead of launching.
        menu.Host.PressKey(Key.Escape);
        menu.Host.Step();
        Assert.False(menu.Title.TutorialPanel.ActiveSelf);
        Assert.True(menu.Title.ForegroundItems.ActiveSelf);
        Assert.False(menu.FirstTimeDone);
        menu.Title.PressPlayButton();
        Assert.True(menu.Title.TutorialPanel.ActiveSelf);
        Assert.Equal(0, menu.Platform.Launches);
    }

    [Fact]
    public void Tutorial_advanced_onto_the_last_screen_lets_the_next_play_launch_directly()
    {
        var menu = Open();
        menu.Title.PressTutorialButton();
        // Seven presses reach the last screen and store the flag, and the eighth closes the panel.
        // Nothing launches yet, because no Play was waiting behind this tutorial.
        for (int i = 0; i < 8; i++) menu.Title.PressTutorialNextButton();
        Assert.True(menu.FirstTimeDone);
        Assert.Equal(0, menu.Platform.Launches);
        menu.Title.PressPlayButton();
        Assert.Equal(1, menu.Platform.Launches);
        Assert.False(menu.Title.TutorialPanel.ActiveSelf);
    }

    [Fact]
    public void Gems_text_shows_on_the_sixth_screen_only_from_either_direction()
    {
        var menu = Open();
        menu.Title.PressTutorialButton();
        for (int i = 1; i <= 7; i++)
        {
            menu.Title.PressTutorialNextButton();
            // After i presses the zero-based screen index is i, so the sixth screen is i == 5.
            Assert.Equal(i == 5, menu.Title.TutorialGemsTextObj.ActiveSelf);
        }
        // The first loop ended on index 7, so the first step back lands on 6, and i again equals
        // the index after each press.
        for (int i = 6; i >= 0; i--)
        {
            menu.Title.PressTutorialPreviousButton();
            Assert.Equal(i == 5, menu.Title.TutorialGemsTextObj.ActiveSelf);
        }
    }

    [Fact]
    public void Back_key_closes_settings_then_asks_to_quit()
    {
        var menu = Open();
        menu.Title.PressSettingsButton();
        menu.Host.PressKey(Key.Escape);
        menu.Host.Step();
        Assert.False(menu.Title.SettingDialog.ActiveSelf);
        Assert.False(menu.HostServices.QuitCalled);
        menu.Host.PressKey(Key.Escape);
        menu.Host.Step();
        Assert.True(menu.Title.QuitDialog!.ActiveSelf);
        // The back key only opens the question; quitting waits for an answer.
        Assert.False(menu.HostServices.QuitCalled);
    }

    [Fact]
    public void Title_graphics_rock_within_about_two_degrees()
    {
        var menu = Open();
        float min = 0, max = 0;
        for (int f = 0; f < 600; f++)
        {
            menu.Host.Step();
            float z = menu.Title.TitleSnake.Transform.LocalEulerAngles.Z;
            // Angles are read as 0 to 360, so a small turn the other way shows up near 360: 358
            // becomes -2. Without this the minimum would never go below zero.
            if (z > 180) z -= 360;
            min = Math.Min(min, z);
            max = Math.Max(max, z);
        }
        // The inner bounds prove that the picture really swings to both sides, the outer ones that
        // it does not swing too far.
        Assert.InRange(max, 1.9f, 2.2f);
        Assert.InRange(min, -2.2f, -1.9f);
    }

    [Fact]
    public void Snake_select_leaves_for_the_room_and_marks_the_return()
    {
        var menu = Open();
        // The flag is static and may still be true from an earlier test, which would let the check
        // below pass without the button doing anything.
        TournamentGameController.ProgressionRoomReturnToStartMenu = false;
        menu.Title.PressSnakeSelectButton();
        menu.Host.Step();
        Assert.True(TournamentGameController.ProgressionRoomReturnToStartMenu);
        Assert.Equal(Constants.ProgressionRoomScene, menu.Host.Scene!.Name);
    }

    /// <summary>
    /// The opener works in the javascript and file rows, yet the link must not reach it. In the
    /// second row the address is acceptable but the opener fails, so the notice spells it out for
    /// the player to visit by hand.
    /// </summary>
    [Theory]
    [InlineData("https://coil.example.org/games", true, true, "")]
    [InlineData("https://coil.example.org/games", false, false, "The link could not be opened here. Visit https://coil.example.org/games")]
    [InlineData("javascript:alert(1)", true, false, "This link cannot be opened.")]
    [InlineData("file:///etc/passwd", true, false, "This link cannot be opened.")]
    [InlineData("", true, false, "This link cannot be opened.")]
    public void Links_open_only_web_addresses_and_a_failure_says_so_on_screen(string url, bool openerWorks, bool opened, string notice)
    {
        var menu = Open();
        menu.HostServices.OpenerWorks = openerWorks;
        // Open leaves this label unset, so it is added here for the notice to be readable.
        menu.Title.LinkNoticeText = menu.Host.Scene!.CreateObject("Notice").AddComponent<Label>();
        // The address is static, so it is put back in the finally block even when an assertion
        // fails; otherwise later tests would use this row's address.
        var saved = Constants.MoreGamesURL;
        try
        {
            Constants.MoreGamesURL = url;
            menu.Title.PressMoreGamesButton();
            Assert.Equal(opened, menu.HostServices.OpenedUrls.Contains(url));
            Assert.Equal(notice, menu.Title.LinkNoticeText.Text);
            // A notice is temporary: 8.1 seconds of game time is long enough for it to have been
            // cleared.
            menu.Host.RunSeconds(8.1);
            Assert.Equal("", menu.Title.LinkNoticeText.Text);
        }
        finally { Constants.MoreGamesURL = saved; }
    }
}
