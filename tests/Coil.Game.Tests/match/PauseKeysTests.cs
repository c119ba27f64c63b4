using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests.Pause;

[Collection(StaticStateGroup.Name)]
public class PauseKeysTests
{
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void Key_opens_the_pause_dialog_during_play(Key key)
    {
        var f = PauseFixture.Create();
        f.Host.PressKey(key);
        f.Host.Step();
        Assert.True(f.Match.PauseDialog.ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);
    }

    [Fact]
    public void Losing_focus_opens_the_pause_dialog_and_regaining_it_changes_nothing()
    {
        var f = PauseFixture.Create();
        f.Host.Engine.Input.QueueFocus(false);
        f.Host.Step();
        Assert.True(f.Match.PauseDialog.ActiveSelf);

        f.Match.ResumeGame();
        f.Host.Engine.Input.QueueFocus(true);
        f.Host.Step();
        Assert.False(f.Match.PauseDialog.ActiveSelf);
    }

    public enum NotPlaying { BeforeStart, AfterEnd, AbortQuestionOpen }

    [Theory]
    [InlineData(NotPlaying.BeforeStart)]
    [InlineData(NotPlaying.AfterEnd)]
    [InlineData(NotPlaying.AbortQuestionOpen)]
    public void Keys_and_focus_loss_do_nothing_outside_play(NotPlaying when)
    {
        // A start-up that fails before the first level leaves the match not started.
        var f = when == NotPlaying.BeforeStart
            ? PauseFixture.Create(platformSetup: p => p.Range = (_, _) => throw new InvalidOperationException("no draws"))
            : PauseFixture.Create();
        switch (when)
        {
            case NotPlaying.BeforeStart: Assert.Equal(-1, f.Match.curLevelInd); break;
            case NotPlaying.AfterEnd: f.Match.gameEnded = true; break;
            case NotPlaying.AbortQuestionOpen: f.Match.AbortGameButtonPressed(); break;
        }
        float scale = f.Clock.TimeScale;

        f.Host.PressKey(Key.P);
        f.Host.Step();
        f.Host.PressKey(Key.Escape);
        f.Host.Engine.Input.QueueFocus(false);
        f.Host.Step();

        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.Equal(scale, f.Clock.TimeScale);
    }
}
