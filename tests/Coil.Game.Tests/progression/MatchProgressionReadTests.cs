using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchProgressionReadTests : IDisposable
{
    private readonly CrashReportingOn crashReporting = new();
    private readonly RecordingCrashReporting reports = new();
    private readonly HeadlessHost host = new();
    private readonly ReadRecordingPlatform platform = new();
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
        Assert.Equal("PlayerData", platform.Namespace);
        Assert.Equal(ProgressionRecord.MatchReadKeys, platform.Keys);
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
        platform.Fail!("locked");
        var error = Assert.Single(reports.Errors);
        Assert.Equal("OnReceivedProgressionDataFail: locked", error.Message);
    }

    private sealed class ReadRecordingPlatform : ITournamentPlatform
    {
        public string? Namespace;
        public IReadOnlyList<string>? Keys;
        public Action<string>? Fail;
        public bool ThrowOnRead;

        public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure)
        {
            if (ThrowOnRead) throw new InvalidOperationException("not connected");
            Namespace = ns;
            Keys = keys;
            Fail = onFailure;
        }

        public void Launch(ITournamentCallbacks receiver) { }
        public int RandomRange(int min, int max) => min;
        public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
        public void DisplayResultsWithScore(int score) { }
        public void ReturnToPlatform() { }
        public ulong CurrentPlayerId => 1;
        public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
        public float MusicVolume { get; set; }
        public float SfxVolume { get; set; }
        public void SetBackgroundMusic(string fileName) { }
    }
}
