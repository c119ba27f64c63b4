/*
 * Checks how the match controller asks the platform for saved progression, and how a failure is
 * shown and reported. The constructor loads a game scene built on a seeded test platform and a
 * crash reporter that keeps the errors it caught. xUnit makes a new instance for each test, so no
 * scene or error carries over.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class MatchProgressionReadTests
{
    private readonly TestCrashReporting reports = new();
    private readonly HeadlessHost host = new();
    private readonly TestPlatform platform = TestPlatform.Seeded(1);
    private MatchController controller = null!;
    private GameObject dialog = null!;

    public MatchProgressionReadTests()
    {
        // The callback fills controller and dialog, so the scene must be registered first and
        // loaded before a test uses either.
        host.Engine.Scenes.Register(Constants.GameScene, scene =>
        {
            GameSceneBuilder.Build(scene, new GameServices(platform, reports));
            controller = scene.FindComponent<MatchController>()!;
            dialog = controller.RetryGetProgressionDataDialog;
        });
        host.LoadScene(Constants.GameScene);
        Assert.Empty(reports.CaughtErrors);
    }

    [Fact]
    public void Asks_for_the_fifteen_keys_of_player_data_and_hides_the_dialog()
    {
        dialog.SetActive(true);
        controller.GetProgressionData();
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("PlayerData", platform.ReadNamespace);
        // Only the latest read is compared, so earlier ones don't matter.
        Assert.Equal(ProgressionRecord.MatchReadKeys, platform.Reads[^1]);
        Assert.Empty(reports.CaughtErrors);
    }

    [Fact]
    public void A_failure_to_ask_shows_the_retry_dialog_and_is_reported()
    {
        platform.ThrowOnRead = true;
        controller.GetProgressionData();
        Assert.True(dialog.ActiveSelf);
        Assert.Single(reports.CaughtErrors);
    }

    [Fact]
    public void A_failed_read_is_reported_with_its_prefix()
    {
        controller.GetProgressionData();
        platform.PendingReadFail!("locked");
        var error = Assert.Single(reports.CaughtErrors);
        Assert.Equal("OnReceivedProgressionDataFail: locked", error.Message);
    }
}
