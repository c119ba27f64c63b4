/*
 * Runs the game's tournament receiver and a real match scene against LocalTournamentPlatform,
 * which keeps its data in a temporary folder. The constructor builds the platform, the services
 * and the scenes, and the scene callback captures the match controller once the game scene loads.
 * The platform answers asynchronously, so a test makes a call and then uses Settle, or a plain
 * host step for a scene switch, before it asserts. Disposal closes the platform before the folder
 * is deleted.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The game's receiver and the match's progression read against the embedded platform.</summary>
[Collection(StaticStateGroup.Name)]
public sealed class LocalPlatformIntegrationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each one starts with an empty folder and a fresh
    /// record.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-integration-" + Guid.NewGuid().ToString("N"));
    private readonly CrashReportingOn crashReporting = new();
    private readonly TestCrashReporting reports = new();
    private readonly HeadlessHost host = new();
    private readonly LocalTournamentPlatform platform;
    private readonly GameServices services;
    /// <summary>
    /// Null until the game scene has been loaded, so a test must load that scene before using it.
    /// </summary>
    private MatchController? match;

    public LocalPlatformIntegrationTests()
    {
        platform = new LocalTournamentPlatform(host.Engine, folder);
        platform.RegisterScenes();
        services = new GameServices(platform, reports);
        host.Engine.Scenes.Register(Constants.StartMenuScene, _ => { });
        host.Engine.Scenes.Register(Constants.ProgressionRoomScene, _ => { });
        // The real match scene: a bare controller would report the content its start-up misses.
        host.Engine.Scenes.Register(Constants.GameScene, scene =>
        {
            GameSceneBuilder.Build(scene, services);
            match = scene.FindComponent<MatchController>();
        });
        Settle();
    }

    public void Dispose()
    {
        platform.Dispose();
        crashReporting.Dispose();
        // Pooled SQLite connections keep the database file open after the platform is disposed,
        // and on Windows an open file makes the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each round waits for the platform's pending work and then steps the engine once. Several
    /// rounds are needed because handling one answer can start further work.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 4; i++)
        {
            platform.WaitForIdle(TimeSpan.FromSeconds(30));
            host.Step();
        }
    }

    [Fact]
    public void Entering_a_tournament_sets_the_match_parameters_and_starts_the_match()
    {
        platform.Launch(new TournamentGameController(host.Engine, services));
        Settle();
        // The receiver stores the preference checked below when a match's parameters say cash
        // games are enabled, so the player's flag has to be set before the entry.
        platform.SetCashGamesEnabled(true, _ => { }, _ => { });
        Settle();
        platform.EnterTournament(new MatchSettings(180, 3, CashGame: true), null, _ => { });
        Settle();

        Assert.Equal(Constants.GameScene, host.Scene!.Name);
        Assert.Equal(new MatchSetup(180, 3, true), services.MatchSetup);
        Assert.Equal(1, host.Engine.Preferences.GetInt(Constants.CashGamesEnabledKey));
        Assert.Empty(reports.Errors);
    }

    [Fact]
    public void The_match_reads_defaults_from_a_fresh_record()
    {
        host.LoadScene(Constants.GameScene);
        var seen = new List<KeyValuePair<string, object>>();
        // Reads the same keys beside the match's own read, because the match does not expose its
        // answers here. The match's read is judged only by the absence of reports.
        platform.GetProgressionData(ProgressionSchema.Namespace, ProgressionRecord.MatchReadKeys, m => seen.AddRange(m!), _ => { });
        match!.GetProgressionData();
        Settle();
        Assert.Equal(ProgressionRecord.MatchReadKeys, seen.Select(e => e.Key));
        // Fifteen keys in MatchReadKeys order: eleven flags, then four counters.
        Assert.Equal(Enumerable.Repeat("False", 11).Concat(Enumerable.Repeat("0", 4)), seen.Select(e => e.Value.ToString()));
        Assert.Empty(reports.Errors);
    }

    [Fact]
    public void Progression_room_and_exit_from_the_platform_switch_scenes()
    {
        var receiver = new TournamentGameController(host.Engine, services);
        // Starts as true so that the false checked below can only come from entering the room.
        TournamentGameController.ProgressionRoomReturnToStartMenu = true;
        platform.Launch(receiver);
        Settle();
        platform.EnterProgressionRoom();
        host.Step();
        Assert.Equal(Constants.ProgressionRoomScene, host.Scene!.Name);
        Assert.False(TournamentGameController.ProgressionRoomReturnToStartMenu);

        platform.Launch(receiver);
        host.Step();
        platform.LeavePlatform();
        host.Step();
        Assert.Equal(Constants.StartMenuScene, host.Scene!.Name);
    }
}
