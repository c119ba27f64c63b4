using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchProgressionReadTests : IDisposable
{
    private readonly CrashReportingOn crashReporting = new();
    private readonly TestCrashReporting reports = new();
    private readonly HeadlessHost host = new();
    private readonly TestPlatform platform = new();
    private MatchController controller = null!;
    private GameObject dialog = null!;

    public MatchProgressionReadTests()
    {
        host.Engine.Scenes.Register(Constants.GameScene, scene =>
        {
            GameSceneBuilder.Build(scene, new GameServices(platform, reports));
            controller = scene.FindComponent<MatchController>()!;
            dialog = controller.RetryGetProgressionDataDialog;
        });
        host.LoadScene(Constants.GameScene);
        // The match start-up reports the content this bare scene lacks; only the read matters here.
        reports.Errors.Clear();
    }

    public void Dispose() => crashReporting.Dispose();

    [Fact]
    public void AsksForTheFifteenKeysOfPlayerDataAndHidesTheDialog()
    {
        dialog.SetActive(true);
        controller.GetProgressionData();
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("PlayerData", platform.ReadNamespace);
        Assert.Equal(ProgressionRecord.MatchReadKeys, platform.Reads[^1]);
        Assert.Empty(reports.Errors);
    }

    [Fact]
    public void AFailureToAskShowsTheRetryDialogAndIsReported()
    {
        platform.ThrowOnRead = true;
        controller.GetProgressionData();
        Assert.True(dialog.ActiveSelf);
        Assert.Single(reports.Errors);
    }

    [Fact]
    public void AFailedReadIsReportedWithItsPrefix()
    {
        controller.GetProgressionData();
        platform.PendingReadFail!("locked");
        var error = Assert.Single(reports.Errors);
        Assert.Equal("OnReceivedProgressionDataFail: locked", error.Message);
    }
}
