using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A volume slider: shows the stored level when the scene starts and, when moved, applies the level
/// to its mixer, stores it and hands it to the platform.
/// </summary>
public abstract class VolumeSettings : Behaviour
{
    public Slider slider = null!;
    public AudioMixer mixer = null!;
    public GameServices Services = null!;

    /// <summary>Preferences key and mixer parameter ("MusicVolume" or "SFXVolume").</summary>
    protected abstract string Key { get; }

    protected abstract void SetPlatformVolume(ITournamentPlatform platform, float level);

    protected override void OnStart()
    {
        try
        {
            slider.SetValueWithoutNotify(VolumeLevels.Stored(Engine.Preferences, Key));
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
        slider.ValueChanged += SetVolumeLevel;
    }

    public void SetVolumeLevel(float sliderValue)
    {
        try
        {
            mixer.SetFloat(Key, VolumeLevels.ToDecibels(sliderValue));
            Engine.Preferences.SetFloat(Key, sliderValue);
            Engine.Preferences.Save();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
        try
        {
            SetPlatformVolume(Services.Platform, sliderValue);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    private void LogCrashReportException(Exception ex) => CrashReports.Forward(Services, ex);
}

public sealed class MusicVolumeSettings : VolumeSettings
{
    protected override string Key => Constants.MusicVolumeKey;
    protected override void SetPlatformVolume(ITournamentPlatform platform, float level) => platform.MusicVolume = level;
}

public sealed class SFXVolumeSettings : VolumeSettings
{
    protected override string Key => Constants.SFXVolumeKey;
    protected override void SetPlatformVolume(ITournamentPlatform platform, float level) => platform.SfxVolume = level;
}
