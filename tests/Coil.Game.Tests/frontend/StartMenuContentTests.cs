/*
 * Builds the start menu with StartMenuBuilder on a headless host and clicks through a first play:
 * Play opens the tutorial, and Next on its last page closes it and launches the platform.
 * LaunchCounter takes the place of the tournament platform and counts launches, so a repeated
 * launch would show as 2. The test steps the host after a click, before it reads what the click
 * changed.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Frontend;

public sealed class StartMenuContentTests
{
    private sealed class LaunchCounter : ITournamentPlatform
    {
        public int Launches;
        public ulong CurrentPlayerId => 1;
        public float MusicVolume { get; set; } = 1;
        public float SfxVolume { get; set; } = 1;
        /// <summary>
        /// Counts the call and leaves the receiver alone, so no match callbacks follow a launch.
        /// </summary>
        public void Launch(ITournamentCallbacks receiver) => Launches++;
        public int RandomRange(int min, int max) => min;
        public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
        public void DisplayResultsWithScore(int score) { }
        public void ReturnToPlatform() { }
        public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) { }
        public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
        public void SetBackgroundMusic(string fileName) { }
    }

    [Fact]
    public void PlayButtonClickedTwiceThroughTheTutorialLaunchesThePlatformOnce()
    {
        var host = new HeadlessHost();
        var platform = new LaunchCounter();
        var services = new GameServices(platform, null!);
        host.Engine.Scenes.Register(Constants.StartMenuScene, s => StartMenuBuilder.Build(s, services));
        host.LoadScene(Constants.StartMenuScene);
        host.RunSeconds(1);
        var play = host.Scene!.Find("Play")!.GetComponent<Button>()!;
        host.Click(play);
        host.Step();
        var tutorial = host.Scene.Find("TutorialPanel")!;
        Assert.True(tutorial.ActiveSelf);
        host.RunSeconds(1.5);
        var raw = host.Scene.Find("RawImage")!;
        Assert.True(raw.ActiveSelf);
        Assert.NotNull(raw.GetComponent<TexturePicture>()!.Texture);
        var next = host.Scene.Find("Next")!.GetComponent<Button>()!;
        // Seven clicks walk from page 1 to page 8; the eighth closes the panel and launches.
        for (int i = 0; i < 8; i++) { host.Click(next); host.Step(); }
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(1, platform.Launches);
    }
}
