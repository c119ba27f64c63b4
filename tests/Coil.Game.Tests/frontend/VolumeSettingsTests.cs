/*
 * Checks how the two volume behaviours tie a slider to the mixer, the preferences and the
 * platform, and how platform levels are clamped. Build places a slider with the chosen behaviour
 * in a small scene and returns the objects it touches, so a test can set the slider's value and
 * read the effects without stepping the host.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class VolumeSettingsTests
{
    private static (HeadlessHost Host, Slider Slider, AudioMixer Mixer, TestPlatform Platform) Build<T>(Action<Preferences>? seed = null)
        where T : VolumeSettings, new()
    {
        var host = new HeadlessHost();
        // Must come before the scene is loaded, because the slider takes its starting value from
        // the store.
        seed?.Invoke(host.Engine.Preferences);
        // The value -1 marks a volume that the behaviour has not touched.
        var platform = new TestPlatform { MusicVolume = -1, SfxVolume = -1 };
        var services = new GameServices(platform, null!);
        var mixer = new AudioMixer("mixer");
        // Assigned by the scene callback, which runs during LoadScene.
        Slider slider = null!;
        host.Engine.Scenes.Register("S", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var obj = canvas.AddChild("Slider");
            obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
            slider = obj.AddComponent(new Slider { MinValue = VolumeLevels.Floor, MaxValue = 1 });
            var behaviour = obj.AddComponent<T>();
            behaviour.slider = slider;
            behaviour.mixer = mixer;
            behaviour.Services = services;
        });
        host.LoadScene("S");
        return (host, slider, mixer, platform);
    }

    [Fact]
    public void Slider_starts_at_the_stored_level_or_full_volume()
    {
        var (_, empty, _, _) = Build<MusicVolumeSettings>();
        Assert.Equal(1f, empty.Value);
        var (_, stored, _, _) = Build<SFXVolumeSettings>(p => p.SetFloat("SFXVolume", 0.2f));
        Assert.Equal(0.2f, stored.Value);
    }

    /// <summary>
    /// Decibels are 20 * log10(level), so 0.5 gives -6.0206 and the floor 0.0001 gives -80.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    public void Moving_the_slider_sets_mixer_store_and_platform(float level, float decibels)
    {
        var (host, slider, mixer, platform) = Build<MusicVolumeSettings>();
        slider.Value = level;
        Assert.True(mixer.GetFloat("MusicVolume", out float db));
        Assert.Equal(decibels, db, 3);
        Assert.Equal(level, host.Engine.Preferences.GetFloat("MusicVolume", 1f));
        Assert.Equal(level, platform.MusicVolume);
        Assert.Equal(-1, platform.SfxVolume);
    }

    [Fact]
    public void Sfx_slider_drives_only_the_sound_effects()
    {
        var (host, slider, mixer, platform) = Build<SFXVolumeSettings>();
        slider.Value = 0.25f;
        Assert.True(mixer.GetFloat("SFXVolume", out _));
        // GetFloat returns false for a parameter that was not set, which shows that the music side
        // was left alone.
        Assert.False(mixer.GetFloat("MusicVolume", out _));
        Assert.Equal(0.25f, platform.SfxVolume);
        Assert.Equal(0.25f, host.Engine.Preferences.GetFloat("SFXVolume", 1f));
    }

    /// <summary>
    /// Zero has no finite decibel value, so low levels are raised to 0.0001. NaN also becomes the
    /// floor here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0001f)]
    [InlineData(-3f, 0.0001f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(float.NaN, 0.0001f)]
    public void Platform_levels_are_clamped_before_they_are_stored(float fromPlatform, float stored) =>
        Assert.Equal(stored, VolumeLevels.ClampFromPlatform(fromPlatform));
}
