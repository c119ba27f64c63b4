/*
 * Checks what the summary panel shows and plays between ShowSummaryPanel and the automatic
 * submission. The tests set the figures, show the panel and run to exact times: lines appear from
 * 0.5 seconds, the score starts counting at 2.5 and its sound is stopped by 7.5 at the latest. The
 * score line is the last one and the only one checked for counting and sound. Run times add up
 * within a test, so each check depends on the runs before it.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EndOfMatchSummaryTests : IDisposable
{
    private readonly EndOfMatchFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private MatchController Match => fixture.Match;

    [Fact]
    public void Lines_appear_a_quarter_second_apart_from_half_a_second_in_their_order()
    {
        fixture.SetFigures(score: 800, lives: 2, levels: 3, 5, 4, 3, 2, 1, 0);
        Match.ShowSummaryPanel();
        Assert.True(Match.SummaryPanel.ActiveSelf);
        var lines = fixture.Lines;
        // The score line has no entry here because its text is still counting when it appears,
        // which is why the loop checks the text of only the first eight lines.
        string[] figures = { "5", "4", "3", "2", "1", "0", "2", "3" };

        fixture.Run(0.49);
        Assert.DoesNotContain(lines, l => EndOfMatchFixture.LineShown(l.Label, l.Value));
        for (int i = 0; i < lines.Length; i++)
        {
            // Each pass runs 0.01 and then 0.24 seconds, so line i is checked at 0.5 + 0.25 × i,
            // right when it is due, and every later line must still be hidden.
            fixture.Run(0.01);
            for (int j = 0; j < lines.Length; j++) Assert.Equal(j <= i, EndOfMatchFixture.LineShown(lines[j].Label, lines[j].Value));
            if (i < figures.Length) Assert.Equal(figures[i], lines[i].Value.Text);
            fixture.Run(0.24);
        }
    }

    [Fact]
    public void Reset_hides_every_line_and_the_panel_and_zeroes_the_counters()
    {
        fixture.SetFigures(score: 300);
        Match.ShowSummaryPanel();
        // Twelve seconds is past the end of the count, at most 7.5, but before the submission at
        // fifteen, so the reset meets a finished summary.
        fixture.Run(12);
        Match.ResetSummaryPanel();
        Assert.False(Match.SummaryPanel.ActiveSelf);
        foreach (var (label, value) in fixture.Lines)
        {
            Assert.False(label.GameObject.ActiveSelf);
            Assert.False(value.GameObject.ActiveSelf);
            Assert.Equal("0", value.Text);
        }
    }

    [Theory]
    [InlineData(false, "Hard\nGames")]
    [InlineData(true, "Cash\nGames")]
    public void The_third_figure_is_labelled_hard_or_cash_above_games(bool cashGamesEnabled, string expected)
    {
        Match.cashGamesEnabled = cashGamesEnabled;
        Match.ShowSummaryPanel();
        // Checked without running a frame: the label is set while the panel is being shown, so the
        // flag must be set before that call.
        Assert.Equal(expected, Match.SummaryHardGamesPlayedLabel.Text);
    }

    [Fact]
    public void Showing_the_summary_hides_the_celebration_and_zooms_the_panel_in()
    {
        // Switched on by hand, so that hiding it can be seen without playing an unlock first.
        Match.ItemUnlockedPanel.SetActive(true);
        Match.ShowSummaryPanel();
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        var card = Match.SummaryPanel.GetComponentInChildren<UIEffects>()!;
        // The zoom starts near zero before any frame has run and must end at exactly 1, not merely
        // close to it.
        Assert.True(card.Transform.LocalScale.X < 0.1f);
        fixture.Run(1);
        Assert.Equal(1f, card.Transform.LocalScale.X);
        Assert.True(Match.SummarySubmitButton.Interactable);
    }

    [Fact]
    public void A_score_of_zero_is_shown_at_once_without_the_counting_sound()
    {
        fixture.SetFigures(score: 0);
        Match.ShowSummaryPanel();
        fixture.Run(2.5);
        Assert.Equal("0", Match.SummaryScoreValue.Text);
        // No sound was started, so no stop may be scheduled either; a leftover one could play the
        // end sound.
        Assert.False(Match.IsScheduled(Match.StopScoreCountingSound));
        fixture.Run(8);
        Assert.Equal(0, fixture.TimesPlayed(Match.ScoreCountingSound));
        Assert.Equal(0, fixture.TimesPlayed(Match.EndScoreCountSound));
    }

    [Fact]
    public void The_score_counts_up_with_its_sound_and_ends_with_the_end_sound_once()
    {
        fixture.SetFigures(score: 1234);
        Match.ShowSummaryPanel();
        fixture.Run(2.5);
        // The first counting step is written as the line appears: 1234 / 150 rounded up is 9.
        Assert.Equal("9", Match.SummaryScoreValue.Text);
        Assert.True(Match.ScoreCountingSound!.IsPlaying);
        Assert.Equal(1, fixture.TimesPlayed(Match.ScoreCountingSound));

        fixture.Run(6);
        Assert.Equal("1,234", Match.SummaryScoreValue.Text);
        Assert.False(Match.ScoreCountingSound.IsPlaying);
        // The count finishes after about 4.6 seconds and the scheduled stop falls at 5. Both can
        // end the sound, yet the end sound may play only once.
        Assert.Equal(1, fixture.TimesPlayed(Match.EndScoreCountSound));
    }

    [Fact]
    public void The_five_second_stop_ends_a_counting_sound_that_outlasts_the_count()
    {
        fixture.SetFigures(score: 100_000);
        // Stretches the count to about 20 seconds, so that the five-second stop comes first and is
        // what silences the sound.
        Match.SummaryScoreValue.GameObject.GetComponent<NumberCounter>()!.Duration = 20;
        Match.ShowSummaryPanel();
        fixture.Run(2.5 + 4.99);
        Assert.True(Match.ScoreCountingSound!.IsPlaying);
        fixture.Run(0.01);
        Assert.False(Match.ScoreCountingSound.IsPlaying);
        Assert.Equal(1, fixture.TimesPlayed(Match.EndScoreCountSound));
        // Runs on until the count has ended as well, which must not play the end sound again.
        fixture.Run(20);
        Assert.Equal("100,000", Match.SummaryScoreValue.Text);
        Assert.Equal(1, fixture.TimesPlayed(Match.EndScoreCountSound));
    }

    [Fact]
    public void Without_sounds_the_summary_still_counts_and_submits()
    {
        Match.ScoreCountingSound = null;
        Match.EndScoreCountSound = null;
        fixture.SetFigures(score: 2000);
        Match.ShowSummaryPanel();
        fixture.Run(15);
        Assert.Equal("2,000", Match.SummaryScoreValue.Text);
        Assert.Equal(new[] { 2000 }, fixture.Platform.Submissions);
    }

    [Fact]
    public void Showing_the_summary_twice_still_submits_once_and_fills_the_bar_at_its_own_pace()
    {
        fixture.SetFigures(score: 50);
        Match.ShowSummaryPanel();
        fixture.Run(1);
        Match.ShowSummaryPanel();
        fixture.Run(7.5);
        // A restarted bar would be at 7.5 / 15, or 0.5 of the width, and two series running
        // together would already have filled it. The range around 0.567 excludes both.
        float width = Match.SummarySubmitButton.GameObject.GetComponent<UiRect>()!.Size.X;
        // One series since the first showing: 8.5 s of 15.
        Assert.InRange(Match.SummarySubmitScoreButtonOverlay.SizeDelta.X, width * 0.55f, width * 0.58f);
        // Goes past fifteen seconds counted from either showing, so a second timer would have
        // fired as well.
        fixture.Run(10);
        Assert.Single(fixture.Platform.Submissions);
    }
}
