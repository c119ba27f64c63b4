/*
 * Checks two behaviours of the desktop host without starting the program: a link that can't be
 * opened gives false and one reported line per attempt, and a window placement reaches the
 * preferences only where it differs from the one at the start.
 */
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class HostServicesTests
{
    [Fact]
    public void A_link_the_system_cannot_open_is_reported_as_not_opened()
    {
        var lines = new List<string>();
        // The opener's path does not exist, so starting it has to fail and no browser appears
        // during the test.
        var host = new DesktopHostServices(lines.Add) { Opener = "/nonexistent/coil-opener" };
        Assert.False(host.OpenUrl("https://example.org/"));
        Assert.False(host.OpenUrl("file:///etc/passwd"));
        Assert.Equal(2, lines.Count);
    }
}

public sealed class WindowPreferencesTests
{
    private static readonly WindowPreferences.Placement Started = new(540, 960, false);

    /// <summary>
    /// The last row drops the size as a pair: the height of 600 is kept in the second row, but here
    /// it goes with the width, while the fullscreen flag is still written as 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, null, null, null)]   // as it started: nothing written
    [InlineData(800, 600, false, 800, 600, 0)]
    [InlineData(540, 960, true, 540, 960, 1)]
    [InlineData(99999, 600, false, null, null, 0)]    // a size the window cannot have is not kept
    public void Only_a_change_the_player_made_is_kept(int w, int h, bool fullscreen, int? keptW, int? keptH, int? keptFull)
    {
        var prefs = Coil.Engine.Preferences.InMemory();
        WindowPreferences.Remember(prefs, Started, new WindowPreferences.Placement(w, h, fullscreen), _ => { });
        // An absent key becomes null, which tells "nothing written" apart from a stored 0.
        Assert.Equal(keptW, prefs.HasKey(WindowPreferences.WidthKey) ? prefs.GetInt(WindowPreferences.WidthKey) : null);
        Assert.Equal(keptH, prefs.HasKey(WindowPreferences.HeightKey) ? prefs.GetInt(WindowPreferences.HeightKey) : null);
        Assert.Equal(keptFull, prefs.HasKey(WindowPreferences.FullscreenKey) ? prefs.GetInt(WindowPreferences.FullscreenKey) : null);
    }
}
