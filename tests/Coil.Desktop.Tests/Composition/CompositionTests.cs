using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class DataFolderTests
{
    /// <summary>
    /// An empty COIL_DATA_DIR counts as unset and a relative XDG_DATA_HOME is passed over, so the
    /// fourth row ends at HOME.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/home/p", "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/coil")]
    [InlineData(null, "", "relative/xdg", "/home/p", "/home/p/.local/share/coil")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/coil")]
    public void Command_line_beats_environment_beats_xdg(string? cli, string? env, string? xdg, string home, string expected)
    {
        var vars = new Dictionary<string, string?> { ["COIL_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(cli, k => vars.GetValueOrDefault(k)));
    }
}

public sealed class AppSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "coil-settings-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly string more = AppDefaults.MoreGamesUrl, privacy = AppDefaults.PrivacyCreditsUrl;

    public void Dispose()
    {
        AppDefaults.MoreGamesUrl = more;
        AppDefaults.PrivacyCreditsUrl = privacy;
        File.Delete(file);
    }

    [Fact]
    public void Settings_override_links_but_a_damaged_or_unsafe_file_is_ignored_with_a_warning()
    {
        var warnings = new List<string>();
        // One accepted and one refused link share the file: the https value is applied, while the
        // file: value leaves the old link and adds one warning.
        File.WriteAllText(file, """{ "MoreGamesURL": "https://games.example/x", "PrivacyCreditsURL": "file:///etc/passwd" }""");
        AppSettings.Apply(file, warnings.Add);
        Assert.Equal("https://games.example/x", AppDefaults.MoreGamesUrl);
        Assert.Equal(privacy, AppDefaults.PrivacyCreditsUrl);
        Assert.Single(warnings);

        // Malformed JSON keeps the link applied earlier instead of resetting it, and brings the
        // warnings to two.
        File.WriteAllText(file, "{ nope");
        AppSettings.Apply(file, warnings.Add);
        Assert.Equal("https://games.example/x", AppDefaults.MoreGamesUrl);
        Assert.Equal(2, warnings.Count);
    }
}
