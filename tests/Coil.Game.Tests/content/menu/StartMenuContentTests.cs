/*
 * Builds the start menu scene on its own, clicks Play, pages through the tutorial with its Next
 * button and then counts platform launches. A frame is stepped after each click, and the
 * assertions follow the same order as the panels appear.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class StartMenuContentTests
{
    [Fact]
    public void Play_button_clicked_twice_through_the_tutorial_launches_the_platform_once()
    {
        var host = new HeadlessHost();
        var platform = new TestPlatform();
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
        // Eight clicks with a frame after each must close the tutorial; a launch count of exactly
        // 1 also rules out one launch per click.
        for (int i = 0; i < 8; i++) { host.Click(next); host.Step(); }
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(1, platform.Launches);
    }
}
