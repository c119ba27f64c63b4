namespace Coil.Desktop;

/// <summary>Where the player's data lives: --data-dir, else COIL_DATA_DIR, else the XDG data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "COIL_DATA_DIR";

    public static string Resolve(string? commandLine, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = environment("XDG_DATA_HOME");
        // The XDG rules ignore relative paths.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "coil");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "coil");
    }
}
