using Coil.Engine;
using Coil.Game;
using Coil.Game.Tests.Replay;
using Xunit;

namespace Coil.Game.Tests.Content.Replay;

/// <summary>The viewer scene headless: its keys from the queue, the end card, Watch again and Back.</summary>
[Collection(StaticStateGroup.Name)]
public class ReplayViewerTests
{
    private static (HeadlessHost Host, ReplayViewer Viewer, ReplayData Data) Open(string from)
    {
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        var services = new GameServices(new ReplayPlatform("x", 1), new NoCrashReporting());
        CoilScenes.RegisterAll(host.Engine, services);
        host.LoadScene(from);
        var data = ReplayFixture.Decode(ReplayFixture.ShortBotReplay);
        services.Watch.Open(host.Engine, data);
        host.Step();
        var viewer = host.Scene!.FindComponent<ReplayViewer>()!;
        Assert.Equal(Constants.ReplayScene, host.Scene.Name);
        return (host, viewer, data);
    }

    [Fact]
    public void Every_key_of_one_frame_counts_and_escape_goes_back_to_where_it_was_opened()
    {
        var (host, viewer, _) = Open(Constants.ProgressionRoomScene);
        var notes = new List<string>();
        host.Engine.Noted += notes.Add;
        host.Step(30);
        // Quick taps land in one frame: each is a press of its own, taken in the order made.
        foreach (var code in new[] { KeyCode.F, KeyCode.F, KeyCode.P, KeyCode.P, KeyCode.Tab, KeyCode.Space })
            host.Engine.Input.QueueKeyCode(code);
        host.Step();
        Assert.Equal(new[] { "REPLAY  ×2", "REPLAY  ×4", "REPLAY  ·  paused", "REPLAY  ×4", "REPLAY  ×8", "REPLAY  ·  paused" }, notes);
        Assert.Equal(8, viewer.Playback!.Speed);
        Assert.True(viewer.Playback.Paused);
        Assert.Equal("REPLAY  ·  paused", viewer.Playback.StateText);

        host.Engine.Input.QueueKeyCode(KeyCode.Escape);
        host.Step();
        Assert.Equal(Constants.ProgressionRoomScene, host.Scene!.Name);
    }

    [Fact]
    public void The_end_card_shows_the_outcome_and_watch_again_plays_it_from_the_start()
    {
        var (host, viewer, data) = Open(Constants.StartMenuScene);
        Assert.True(host.RunUntil(() => viewer.Card.ActiveSelf, 100_000));
        Assert.Equal(data.Outcome.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), viewer.CardScore.Text);
        Assert.Contains("Lives left " + data.Outcome.LivesLeft, viewer.CardDetails.Text, StringComparison.Ordinal);
        Assert.Contains(ReplayOutcome.EndingText(data.Outcome.Ending), viewer.CardDetails.Text, StringComparison.Ordinal);

        // The card's keys are the focus's: Enter on Watch again.
        host.Engine.Input.QueueKeyCode(KeyCode.Enter);
        host.Step();
        Assert.False(viewer.Card.ActiveSelf);
        Assert.InRange(viewer.Playback!.PlayedMicros, 0, 100_000);
        Assert.True(host.RunUntil(() => viewer.Card.ActiveSelf, 100_000));
        host.Engine.Input.QueueKeyCode(KeyCode.Escape);
        host.Step();
        Assert.Equal(Constants.StartMenuScene, host.Scene!.Name);
    }

    [Theory]
    [InlineData(1080f, false)]
    [InlineData(3413f, true)]
    public void A_portrait_replay_has_its_banner_above_in_a_phone_view_and_beside_in_a_wide_one(float viewWidth, bool beside)
    {
        var (host, viewer, _) = Open(Constants.StartMenuScene);
        host.Engine.View = new ViewSize(viewWidth, ViewSize.Portrait.Height);
        host.Step(3);
        Assert.Equal(beside, viewer.BannerBeside);
        var field = viewer.Field.DrawRect;
        var banner = viewer.Banner.DrawRect;
        // Side by side or one above the other, never overlapping.
        Assert.True(beside ? banner.X + banner.Width <= field.X : field.Y + field.Height <= banner.Y, $"field {field}, banner {banner}");
        // The narrow banner beside the field has the code and the time on lines of their own, never one wrapped.
        Assert.Equal(beside ? 2 : 1, viewer.InfoText.Text.Split('\n').Length);
        Assert.Matches(@"\d+:\d\d / \d+:\d\d$", viewer.InfoText.Text);
    }
}
