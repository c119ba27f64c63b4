/*
 * Checks how TournamentGameController turns the platform's callbacks into match parameters,
 * preferences, error reports and scene switches. Begin packs key and value texts into a
 * TournamentMatch and hands it to the controller, which replaces services.MatchSetup and requests
 * the game scene; the switch shows only after the next host step. Bad values must fall back to a
 * default and leave a report rather than throw. Reports are recorded only while the static crash
 * reporting flag is on, which the crashReporting field sees to.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Belongs to the static state group because the tests change Constants.CrashReportingAvailable and
/// ProgressionRoomReturnToStartMenu, which all tests in the process share.
/// </summary>
[Collection(StaticStateGroup.Name)]
public sealed class TournamentGameControllerTests : IDisposable
{
    private readonly CrashReportingOn crashReporting = new();
    private readonly TestCrashReporting reports = new();
    private readonly HeadlessHost host = new();
    private readonly TournamentGameController controller;

    public TournamentGameControllerTests()
    {
        foreach (var name in new[] { Constants.GameScene, Constants.ProgressionRoomScene, Constants.StartMenuScene, "Platform" })
            host.Engine.Scenes.Register(name, _ => { });
        host.LoadScene("Platform");
        // The starting setup differs from the defaults (120, 1, false) in every value, so a test
        // that finds defaults knows the controller wrote them.
        services = new GameServices(new TestPlatform(), reports) { MatchSetup = new MatchSetup(-7, -7, true) };
        controller = new TournamentGameController(host.Engine, services);
    }

    private readonly GameServices services;
    private MatchSetup Setup => services.MatchSetup!;

    public void Dispose() => crashReporting.Dispose();

    /// <summary>
    /// Keys must be distinct, since ToDictionary throws on a duplicate.
    /// </summary>
    private void Begin(params (string Key, string Value)[] parameters) =>
        controller.OnMatchWillBegin(new TournamentMatch("1", parameters.ToDictionary(p => p.Key, p => p.Value)));

    [Fact]
    public void Reads_given_parameters_and_switches_to_the_match()
    {
        Begin(("TimeLimit", "90"), ("MapSize", "3"), ("CashGame", "True"));
        Assert.Equal(90, Setup.TimeLimit);
        Assert.Equal(3, Setup.MapSize);
        Assert.True(Setup.CashGame);
        // CashGame describes this match, while CashGamesEnabled is a separate parameter. Giving
        // only the first must leave the field and the preference untouched.
        Assert.False(controller.cashGamesEnabled);
        Assert.False(host.Engine.Preferences.HasKey(Constants.CashGamesEnabledKey));
        Assert.Empty(reports.Errors);
        host.Step();
        Assert.Equal(Constants.GameScene, host.Scene!.Name);
    }

    [Fact]
    public void Empty_map_gives_defaults_silently()
    {
        Begin();
        Assert.Equal(120, Setup.TimeLimit);
        Assert.Equal(1, Setup.MapSize);
        Assert.False(Setup.CashGame);
        // An absent key is normal and goes unreported, unlike a key whose value is empty or
        // unreadable.
        Assert.Empty(reports.Errors);
    }

    [Fact]
    public void Missing_map_gives_defaults_and_one_report()
    {
        controller.OnMatchWillBegin(new TournamentMatch("1", null));
        Assert.Equal(120, Setup.TimeLimit);
        Assert.Equal(1, Setup.MapSize);
        Assert.False(Setup.CashGame);
        // A null map counts as one fault, not one per parameter, and the match still starts.
        Assert.Single(reports.Errors);
        host.Step();
        Assert.Equal(Constants.GameScene, host.Scene!.Name);
    }

    /// <summary>
    /// Covers the edges of the accepted format: 2147483648 is one above the largest int, and signs
    /// and surrounding white space are allowed. The last two rows pin behaviour that int.TryParse
    /// alone would not give, as it tolerates trailing null characters and does not skip no-break
    /// spaces. Negative and zero limits pass through unclamped.
    /// </summary>
    [Theory]
    [InlineData("abc", 120, 1)]
    [InlineData("", 120, 1)]
    [InlineData("2147483648", 120, 1)]
    [InlineData("1e3", 120, 1)]
    [InlineData("12.5", 120, 1)]
    [InlineData(" +45 ", 45, 0)]
    [InlineData("-30", -30, 0)]
    [InlineData("0", 0, 0)]
    [InlineData("\t60\n", 60, 0)]
    [InlineData("90\0", 120, 1)]
    [InlineData("\u00A075\u00A0", 75, 0)]
    public void Time_limit_parsing(string text, int expected, int expectedReports)
    {
        Begin(("TimeLimit", text), ("MapSize", "2"), ("CashGame", "false"));
        Assert.Equal(expected, Setup.TimeLimit);
        Assert.Equal(expectedReports, reports.Errors.Count);
        // The other parameters are still read.
        Assert.Equal(2, Setup.MapSize);
        Assert.False(Setup.CashGame);
    }

    /// <summary>
    /// Any integer is kept, even 0; only text that is not a number falls back to 1 with a report.
    /// </summary>
    [Theory]
    [InlineData("0", 0, 0)]
    [InlineData("7", 7, 0)]
    [InlineData("Large", 1, 1)]
    public void Map_size_passes_integers_through(string text, int expected, int expectedReports)
    {
        Begin(("MapSize", text));
        Assert.Equal(expected, Setup.MapSize);
        Assert.Equal(expectedReports, reports.Errors.Count);
    }

    /// <summary>
    /// Accepts true and false in any case with surrounding spaces. Numbers and words such as yes
    /// are reported and read as false.
    /// </summary>
    [Theory]
    [InlineData("true", true, 0)]
    [InlineData("  TRUE ", true, 0)]
    [InlineData("False", false, 0)]
    [InlineData("1", false, 1)]
    [InlineData("yes", false, 1)]
    [InlineData("", false, 1)]
    public void Cash_game_parsing(string text, bool expected, int expectedReports)
    {
        Begin(("CashGame", text));
        Assert.Equal(expected, Setup.CashGame);
        Assert.Equal(expectedReports, reports.Errors.Count);
    }

    [Fact]
    public void Cash_games_enabled_is_written_only_when_true_and_never_cleared()
    {
        Begin(("CashGamesEnabled", "true"));
        Assert.Equal(1, host.Engine.Preferences.GetInt(Constants.CashGamesEnabledKey));

        // A second controller on the same engine shares its preferences, so it shows what a later
        // match does to the stored value.
        var next = new TournamentGameController(host.Engine, new GameServices(new TestPlatform(), reports));
        next.OnMatchWillBegin(new TournamentMatch("2", new Dictionary<string, string> { ["CashGamesEnabled"] = "FALSE" }));
        Assert.False(next.cashGamesEnabled);
        Assert.Equal(1, host.Engine.Preferences.GetInt(Constants.CashGamesEnabledKey));
        Assert.Empty(reports.Errors);
    }

    [Fact]
    public void Cash_games_enabled_write_is_saved_to_the_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "coil-tgc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var prefs = Preferences.Load(Path.Combine(dir, "prefs.json"));
            var engine = new GameEngine(new EngineOptions { Preferences = prefs });
            engine.Scenes.Register(Constants.GameScene, _ => { });
            new TournamentGameController(engine, new GameServices(new TestPlatform(), reports))
                .OnMatchWillBegin(new TournamentMatch("3", new Dictionary<string, string> { ["CashGamesEnabled"] = " true " }));
            // Loads the file afresh, so the value must have reached the disk and not just the
            // first Preferences object.
            Assert.Equal(1, Preferences.Load(prefs.FilePath!).GetInt(Constants.CashGamesEnabledKey));
        }
        finally
        {
            // The folder exists only if something was saved, so a test that failed earlier must
            // not fail again here.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Progression_room_from_the_platform_returns_to_the_platform()
    {
        // Set to true first, as the flag is static and might already be false.
        TournamentGameController.ProgressionRoomReturnToStartMenu = true;
        controller.OnProgressionRoomEnter();
        Assert.False(TournamentGameController.ProgressionRoomReturnToStartMenu);
        host.Step();
        Assert.Equal(Constants.ProgressionRoomScene, host.Scene!.Name);
    }

    [Fact]
    public void Platform_exit_goes_to_the_start_menu()
    {
        controller.OnPlatformWillExit();
        host.Step();
        Assert.Equal(Constants.StartMenuScene, host.Scene!.Name);
    }

    [Fact]
    public void Failed_scene_switch_is_reported_not_thrown()
    {
        // This host has no scenes registered, so the switch to the start menu cannot succeed.
        var bare = new HeadlessHost();
        var c = new TournamentGameController(bare.Engine, new GameServices(new TestPlatform(), reports));
        c.OnPlatformWillExit();
        Assert.Single(reports.Errors);
    }

    [Fact]
    public void Reports_wait_for_the_crash_reporting_client()
    {
        // Disposing crashReporting puts back the value from before the test, so this change does
        // not leak into others.
        Constants.CrashReportingAvailable = false;
        Begin(("TimeLimit", "abc"));
        Assert.Empty(reports.Errors);
        // The default applies even when the fault cannot be reported.
        Assert.Equal(120, Setup.TimeLimit);
    }
}
