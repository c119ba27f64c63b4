using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// The window's size and fullscreen state kept in the preferences between runs. A size given on
/// the command line wins and starts windowed; a stored size outside what the window allows is
/// ignored.
/// </summary>
public static class WindowPreferences
{
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";
    public const string FullscreenKey = "window_fullscreen";

    public const int MinWidth = 180, MinHeight = 320, MaxSide = 8192;

    public readonly record struct Placement(int Width, int Height, bool Fullscreen);

    public static Placement Initial(Preferences preferences, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(options);
        if (options.WindowSizeGiven) return new Placement(options.WindowWidth, options.WindowHeight, false);
        int w = preferences.GetInt(WidthKey, options.WindowWidth), h = preferences.GetInt(HeightKey, options.WindowHeight);
        if (w is < MinWidth or > MaxSide || h is < MinHeight or > MaxSide) (w, h) = (options.WindowWidth, options.WindowHeight);
        return new Placement(w, h, preferences.GetInt(FullscreenKey, 0) == 1);
    }

    /// <summary>Stores the placement when the player changed it; a failed save costs only the memory of it.</summary>
    public static void Remember(Preferences preferences, Placement started, Placement now, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(log);
        if (now == started) return;
        if (now.Width is >= MinWidth and <= MaxSide && now.Height is >= MinHeight and <= MaxSide)
        {
            preferences.SetInt(WidthKey, now.Width);
            preferences.SetInt(HeightKey, now.Height);
        }
        preferences.SetInt(FullscreenKey, now.Fullscreen ? 1 : 0);
        try { preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"could not keep the window's size in the preferences: {e.Message}");
        }
    }
}
