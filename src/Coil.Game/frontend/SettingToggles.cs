using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Keeps the settings' captions true: volumes as percentages, the mute and fullscreen switches as they are.</summary>
public sealed class SettingToggles : Behaviour
{
    public Slider MusicSlider = null!, SfxSlider = null!;
    public Label MusicCaption = null!, SfxCaption = null!, MuteCaption = null!, FullscreenCaption = null!;
    public Label? GhostCaption;
    private int musicShown = -1, sfxShown = -1;
    private int muteShown = -1, fullscreenShown = -1, ghostShown = -1;
    private bool noDevice;

    public const string NoDeviceCaption = "No sound device";

    protected override void OnStart()
    {
        // Without a sound device the volumes change nothing one could hear: shown, but not to be moved.
        noDevice = Engine.Audio.NoDevice;
        if (!noDevice) return;
        MusicSlider.Interactable = SfxSlider.Interactable = false;
        MusicCaption.Color = SfxCaption.Color = UiKit.TextDim;
        if (MuteCaption.GameObject.Parent?.GetComponent<Button>() is { } mute) mute.Interactable = false;
        MuteCaption.Text = NoDeviceCaption;
    }

    /// <summary>A slider's level as the whole percentage shown (the floor reads 0 %).</summary>
    public static int Percent(float level) => float.IsFinite(level) ? (int)MathF.Round(Math.Clamp(level, 0, 1) * 100) : 0;

    public void ToggleMute() => Engine.Muted = !Engine.Muted;

    /// <summary>Whether matches race the best run of their code.</summary>
    public void ToggleGhost() => GhostSetting.Set(Engine.Preferences, !GhostSetting.Enabled(Engine.Preferences));

    public void ToggleFullscreen()
    {
        try
        {
            Engine.Host.SetFullscreen(!Engine.Host.IsFullscreen);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Engine.Log.LogError("Fullscreen could not be switched: " + e.Message);
        }
    }

    protected override void OnUpdate()
    {
        // Texts are rebuilt only when what they show changes.
        Show(MusicCaption, "Music", Percent(MusicSlider.Value), ref musicShown);
        Show(SfxCaption, "Sound effects", Percent(SfxSlider.Value), ref sfxShown);
        int muted = Engine.Muted ? 1 : 0;
        if (muted != muteShown && !noDevice) { muteShown = muted; MuteCaption.Text = muted == 1 ? "Sound: muted (M)" : "Sound: on (M mutes)"; }
        int full = Engine.Host.IsFullscreen ? 1 : 0;
        if (full != fullscreenShown) { fullscreenShown = full; FullscreenCaption.Text = full == 1 ? "Fullscreen: on" : "Fullscreen: off"; }
        int ghost = GhostSetting.Enabled(Engine.Preferences) ? 1 : 0;
        if (GhostCaption != null && ghost != ghostShown) { ghostShown = ghost; GhostCaption.Text = ghost == 1 ? "Race the best: on" : "Race the best: off"; }
    }

    private static void Show(Label caption, string name, int percent, ref int shown)
    {
        if (percent == shown) return;
        shown = percent;
        caption.Text = name + ": " + percent.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
