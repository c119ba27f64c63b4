using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The player's chosen keys and the mute switch, kept in the preferences: read once when the
/// scenes are registered, saved whenever they change. A stored key that is unknown, fixed or
/// already taken reads as that key's default.
/// </summary>
public static class ControlSettings
{
    public const string MutedKey = "muted";

    private static readonly string[] BindingKeys = ["key_up", "key_down", "key_left", "key_right", "key_pause"];

    public static string BindingKey(Key key)
    {
        for (int i = 0; i < KeyBindings.Remappable.Count; i++)
            if (KeyBindings.Remappable[i] == key) return BindingKeys[i];
        throw new ArgumentOutOfRangeException(nameof(key), key, "Only the turns and pause can be remapped.");
    }

    /// <summary>Applies the stored keys and mute to the engine and keeps the preferences in step with later changes.</summary>
    public static void Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.Preferences;
        var bindings = engine.Input.Bindings;
        for (int i = 0; i < KeyBindings.Remappable.Count; i++)
        {
            var key = KeyBindings.Remappable[i];
            int stored = prefs.GetInt(BindingKeys[i], (int)KeyBindings.DefaultKey(key));
            if (stored is < 0 or > KeyCodes.Max) continue;
            bindings.Remap(key, (KeyCode)stored);
        }
        engine.Muted = prefs.GetInt(MutedKey, 0) == 1;
        bindings.Changed += () => SaveBindings(engine);
        engine.MutedChanged += muted => Save(engine, p => p.SetInt(MutedKey, muted ? 1 : 0));
    }

    private static void SaveBindings(GameEngine engine) => Save(engine, prefs =>
    {
        for (int i = 0; i < KeyBindings.Remappable.Count; i++)
            prefs.SetInt(BindingKeys[i], (int)engine.Input.Bindings.ChosenKey(KeyBindings.Remappable[i]));
    });

    // A preferences file that cannot be written costs the setting, never the game.
    private static void Save(GameEngine engine, Action<Preferences> write)
    {
        try
        {
            write(engine.Preferences);
            engine.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.LogError("The control settings could not be saved: " + e.Message);
        }
    }
}
