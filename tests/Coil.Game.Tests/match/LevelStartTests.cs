/*
 * Puts a running match into an untidy state, with dialogs and models showing and the wrong music
 * playing, then checks that StartNewLevel tidies it and moves on to the second level.
 */
using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests;

public sealed class LevelStartTests
{
    [Fact]
    public void A_new_level_closes_leftover_dialogs_and_models_and_restarts_the_match_music_alone()
    {
        var f = MatchFixture.Start();
        f.RunTo(4.0);
        var m = f.Match;
        m.RetryGetProgressionDataDialog.SetActive(true);
        m.AbortGameDialog.SetActive(true);
        m.PauseDialog.SetActive(true);
        foreach (var model in m.ItemUnlockedPanelSnakeModels) model.SetActive(true);
        var other = m.GameObject.AddComponent(new AudioSource { Clip = new AudioClip("OtherMusic", new float[4410]), Loop = true });
        m.BackgroundMusic.Add(other);
        other.Play();
        // Stopped beforehand, so that its playing afterwards proves StartNewLevel started it.
        m.BackgroundMusic[0].Stop();

        m.StartNewLevel();

        Assert.False(m.RetryGetProgressionDataDialog.ActiveSelf);
        Assert.False(m.AbortGameDialog.ActiveSelf);
        Assert.False(m.PauseDialog.ActiveSelf);
        Assert.All(m.ItemUnlockedPanelSnakeModels, model => Assert.False(model.ActiveSelf));
        Assert.False(other.IsPlaying);
        Assert.True(m.BackgroundMusic[0].IsPlaying);
        Assert.Equal(1, m.curLevelInd);
        Assert.Equal(m.levelsOrder[1], m.LevelType);
        // No frame is stepped after the call, so the countdown text and the still snake are set by
        // StartNewLevel itself.
        Assert.Equal("3", m.AnnounceText.Text);
        Assert.False(f.Snake.IsMoving);
    }
}
