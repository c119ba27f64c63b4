/*
 * Follows a match from its first frame through the opening countdown and the running match timer,
 * and checks the texts for time and score. The fixture's RunTo moves to an absolute match time, so
 * the tests look one frame before an event and then at it. The countdown steps every 0.75 s and
 * releases the snake at 3.0 s, which arms the timer; its ticks then fall on whole seconds from 4.0
 * s. Tests that set timeSeconds do so at 3.5 s, between the release and the first tick.
 */
using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests;

public sealed class CountdownAndTimerTests
{
    [Fact]
    public void Countdown_shows_three_two_one_feast_then_releases_the_snake_and_arms_the_timer()
    {
        var f = MatchFixture.Start();
        var announce = f.Match.AnnounceText;
        var audio = (SilentAudioDevice)f.Engine.Audio;

        Assert.Equal("3", announce.Text);
        Assert.Equal(1, audio.Played.Count(n => n == "Countdown"));
        Assert.Equal(f.Match.ComboColors[0], announce.Color);
        Assert.Contains("MatchMusic", audio.Played);

        f.RunTo(0.75 - MatchFixture.Frame);
        Assert.Equal("3", announce.Text);
        f.RunTo(0.75);
        Assert.Equal("2", announce.Text);
        f.RunTo(1.5);
        Assert.Equal("1", announce.Text);
        f.RunTo(2.25);
        Assert.Equal("Feast", announce.Text);
        f.RunTo(3.0 - MatchFixture.Frame);
        Assert.False(f.Snake.IsMoving);
        f.RunTo(3.0);
        Assert.Equal("", announce.Text);
        Assert.True(f.Snake.IsMoving);
        // The counter is back at 3, ready for the next level's countdown, and the sound has played
        // once for the whole sequence rather than once a step.
        Assert.Equal(3, f.Match.Countdown);
        Assert.Equal(1, audio.Played.Count(n => n == "Countdown"));

        f.RunTo(4.0 - MatchFixture.Frame);
        Assert.Equal("2:00", f.Match.TimeText.Text);
        f.RunTo(4.0);
        Assert.Equal("1:59", f.Match.TimeText.Text);
        Assert.Equal(119, f.Match.timeSeconds);
    }

    [Fact]
    public void Five_seconds_left_show_as_zero_colon_zero_five()
    {
        var f = MatchFixture.Start();
        f.RunTo(3.5);
        // The tick at 4.0 s takes one off before the text is written, so 6 is set to see 5.
        f.Match.timeSeconds = 6;
        f.RunTo(4.0);
        Assert.Equal("0:05", f.Match.TimeText.Text);
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(120, "2:00")]
    [InlineData(121, "2:01")]
    [InlineData(605, "10:05")]
    public void Time_is_minutes_and_two_digit_seconds(int seconds, string expected) =>
        Assert.Equal(expected, MatchController.FormatTime(seconds));

    /// <summary>
    /// Assert.Same compares references: the second call must hand back the very string of the
    /// first, not an equal one built again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(59)]
    [InlineData(120)]
    [InlineData(180 + 3 * 20)]
    [InlineData(599)]
    public void Time_texts_of_every_lobby_limit_with_gems_on_top_are_built_once(int seconds) =>
        Assert.Same(MatchController.FormatTime(seconds), MatchController.FormatTime(seconds));

    [Fact]
    public void Ticks_while_timer_paused_change_nothing()
    {
        var f = MatchFixture.Start();
        f.RunTo(3.5);
        f.Match.PauseTimer();
        // The ticks at 4, 5, 6 and 7 s pass without effect. The timer keeps its beat while paused,
        // so after the release at 7.5 s the next tick comes at 8.0 s and not a full second later.
        f.RunTo(7.5);
        Assert.Equal(120, f.Match.timeSeconds);
        Assert.Equal("2:00", f.Match.TimeText.Text);
        f.Match.UnPauseTimer();
        f.RunTo(8.0);
        Assert.Equal("1:59", f.Match.TimeText.Text);
    }

    [Fact]
    public void Zero_shows_one_tick_before_time_up_and_the_time_never_goes_negative()
    {
        var f = MatchFixture.Start();
        f.RunTo(3.5);
        f.Match.timeSeconds = 1;
        f.RunTo(4.0);
        Assert.Equal("0:00", f.Match.TimeText.Text);
        // The ticks at 5 s and 6 s find the time at 0 already and must leave it there.
        f.RunTo(6.0);
        Assert.Equal(0, f.Match.timeSeconds);
        Assert.Equal("0:00", f.Match.TimeText.Text);
    }

    [Fact]
    public void A_new_level_rearms_the_timer_rather_than_adding_a_second_one()
    {
        var f = MatchFixture.Start();
        f.RunTo(4.0);
        f.Match.StartNewLevel();
        // The snake heads up the free centre column; immortal, it wraps at the edge instead of dying,
        // so no respawn pause mixes into the count.
        f.Snake.MakeImmortal();
        f.RunTo(20.0);
        // One tick a second since 4.0, whatever the countdown in between did.
        Assert.InRange(f.Match.timeSeconds, 120 - 17, 120 - 15);
    }

    [Fact]
    public void Score_text_follows_the_score_only_when_it_changes()
    {
        var f = MatchFixture.Start();
        f.Match.score = 250;
        f.Match.RefreshScoreText();
        Assert.Equal("250", f.Match.ScoreText.Text);
        // The version tells a text that was left alone from one that was set again to the same
        // value.
        int version = f.Match.ScoreText.Version;
        f.Match.RefreshScoreText();
        Assert.Equal(version, f.Match.ScoreText.Version);
    }
}
