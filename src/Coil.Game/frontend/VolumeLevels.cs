using Coil.Engine;

namespace Coil.Game;

/// <summary>The decibel mapping and stored levels shared by the menu, the sliders and the match.</summary>
public static class VolumeLevels
{
    public const float Floor = 0.0001f;

    public static float ToDecibels(float level) => 20f * MathF.Log10(level);

    /// <summary>Levels from the platform are clamped before they are stored.</summary>
    public static float ClampFromPlatform(float level) => float.IsNaN(level) ? Floor : Math.Clamp(level, Floor, 1f);

    /// <summary>
    /// Stores a level the platform reported, clamped, and saves. A level that is not a number says
    /// nothing, so it throws and the stored level stays.
    /// </summary>
    public static void StoreFromPlatform(Preferences prefs, string key, float level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (float.IsNaN(level)) throw new ArgumentOutOfRangeException(nameof(level), "The platform reported a volume that is not a number.");
        prefs.SetFloat(key, ClampFromPlatform(level));
        prefs.Save();
    }

    /// <summary>
    /// The stored level, read within the sliders' range. Nothing in the game stores a level outside
    /// (0, 1], so one there comes from an edited or damaged file: as it is it would ask the mixer for
    /// minus infinity or no number of decibels and hand the platform the same. It reads as the nearest
    /// level the sliders offer, and one that is not a number as the default, full volume.
    /// </summary>
    public static float Stored(Preferences prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        float level = prefs.GetFloat(key, 1f);
        return float.IsNaN(level) ? 1f : Math.Clamp(level, Floor, 1f);
    }

    /// <summary>Sets the mixer parameter of the same name as the key from the stored level.</summary>
    public static void ApplyStored(Preferences prefs, AudioMixer mixer, string key)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        mixer.SetFloat(key, ToDecibels(Stored(prefs, key)));
    }
}
