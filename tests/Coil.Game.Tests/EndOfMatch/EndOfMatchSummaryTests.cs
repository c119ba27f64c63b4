/*
 * Checks what the end-of-match summary shows over time: the order of its lines, the score count
 * with its sounds, the panel's zoom and its reset. Each test prepares the rig, calls
 * ShowSummaryPanel and moves simulated time to a chosen moment before reading labels, sounds or
 * schedules. The moments share one timeline that starts at the showing: lines from 0.5 s, the
 * score at 2.5 s, the forced end of the counting sound at 7.5 s and the submission at 15 s.
 * Figures and flags are set before the panel is shown.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EndOfMatchSummaryTests : IDisposable
{
    private readonly EndOfMatchRig rig = new();

    public void Dispose() => rig.Dispose();

    private MatchController Match => rig.Match;

    [Fact]
    public void LinesAppearAQuarterSecondApartFromHalfASecondInTheirOrder()
    {
        rig.SetFigures(score: 800, lives: 2, levels: 3, 5, 4, 3, 2, 1, 0);
        Match.ShowSummaryPanel();
        Assert.True(Match.SummaryPanel.ActiveSelf);
        var lines = rig.Lines;
        string[] figures = { "5", "4", "3", "2", "1", "0", "2", "3" };

        // Stopping 0.01 s short of each appearance and then stepping over it pins the moment from
        // both sides. Line i is due at 0.5 + 0.25 × i seconds, so the second is checked at 0.49 +
        // 0.01 + 0.24 + 0.01 = 0.75 s.
        rig.Run(0.49);
        Assert.DoesNotContain(lines, l => rig.LineShown(l.Label, l.Value));
        for (int i = 0; i < lines.Length; i++)
        {
            rig.Run(0.01);
            // Checks all the lines every time, so one that shows too early or disappears again
            // fails as well.
            for (int j = 0; j < lines.Length; j++) Assert.Equal(j <= i, rig.LineShown(lines[j].Label, lines[j].Value));
            // The ninth line is the score, which is still counting when it appears, so it has no
            // fixed text to compare here.
            if (i < figures.Length) Assert.Equal(figures[i], lines[i].Value.Text);
            rig.Run(0.24);
        }
    }

    [Fact]
    public void ResetHidesEveryLineAndThePanelAndZeroesTheCounters()
    {
        rig.SetFigures(score: 300);
        Match.ShowSummaryPanel();
        // Twelve seconds is after the last line has appeared and before the submission at fifteen,
        // so the reset meets a fully shown panel.
        rig.Run(12);
        Match.ResetSummaryPanel();
        Assert.False(Match.SummaryPanel.ActiveSelf);
        foreach (var (label, value) in rig.Lines)
        {
            Assert.False(label.GameObject.ActiveSelf);
            Assert.False(value.GameObject.ActiveSelf);
            Assert.Equal("0", value.Text);
        }
    }

    [Theory]
    [InlineData(false, "Hard\nGames")]
    [InlineData(true, "Cash\nGames")]
    public void TheThirdFigureIsLabelledHardOrCashAboveGames(bool cashGamesEnabled, string expected)
    {
        // Set before the showing, so the label is checked against the flag's value at that moment.
        Match.cashGamesEnabled = cashGamesEnabled;
        Match.ShowSummaryPanel();
        Assert.Equal(expected, Match.SummaryHardGamesPlayedLabel.Text);
    }

    [Fact]
    public void ShowingTheSummaryHidesTheCelebrationAndZoomsThePanelIn()
    {
        Match.ItemUnlockedPanel.SetActive(true);
        Match.ShowSummaryPanel();
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        var card = Match.SummaryPanel.GetComponentInChildren<UIEffects>()!;
        // Read before any frame has run: the card has to start almost at nothing, and reach
        // exactly full size within a second.
        Assert.True(card.Transform.LocalScale.X < 0.1f);
        rig.Run(1);
        Assert.Equal(1f, card.Transform.LocalScale.X);
        Assert.True(Match.SummarySubmitButton.Interactable);
    }

    [Fact]
    public void AScoreOfZeroIsShownAtOnceWithoutTheCountingSound()
    {
        rig.SetFigures(score: 0);
        Match.ShowSummaryPanel();
        rig.Run(2.5);
        Assert.Equal("0", Match.SummaryScoreValue.Text);
        // With nothing to count, the five-second stop must not be scheduled either, otherwise it
        // could play the end sound later.
        Assert.False(Match.IsScheduled(Match.StopScoreCountingSound));
        rig.Run(8);
        Assert.Equal(0, rig.TimesPlayed(Match.ScoreCountingSound));
        Assert.Equal(0, rig.TimesPlayed(Match.EndScoreCountSound));
    }

    [Fact]
    public void TheScoreCountsUpWithItsSoundAndEndsWithTheEndSoundOnce()
    {
        rig.SetFigures(score: 1234);
        Match.ShowSummaryPanel();
        rig.Run(2.5);
        // The text already reads 9 at 2.5 s, so the count begins as soon as its line appears.
        Assert.Equal("9", Match.SummaryScoreValue.Text);
        Assert.True(Match.ScoreCountingSound!.IsPlaying);
        Assert.Equal(1, rig.TimesPlayed(Match.ScoreCountingSound));

        // At 8.5 s both the end of the count and the five-second stop at 7.5 s lie in the past,
        // yet the end sound may have played only once.
        rig.Run(6);
        Assert.Equal("1,234", Match.SummaryScoreValue.Text);
        Assert.False(Match.ScoreCountingSound.IsPlaying);
        Assert.Equal(1, rig.TimesPlayed(Match.EndScoreCountSound));
    }

    [Fact]
    public void TheFiveSecondStopEndsACountingSoundThatOutlastsTheCount()
    {
        rig.SetFigures(score: 100_000);
        // A count of twenty seconds outlasts the five-second stop, so the sound has to end at 7.5
        // s while the number is still running.
        Match.SummaryScoreValue.GameObject.GetComponent<NumberCounter>()!.Duration = 20;
        Match.ShowSummaryPanel();
        rig.Run(2.5 + 4.99);
        Assert.True(Match.ScoreCountingSound!.IsPlaying);
        rig.Run(0.01);
        Assert.False(Match.ScoreCountingSound.IsPlaying);
        Assert.Equal(1, rig.TimesPlayed(Match.EndScoreCountSound));
        // Runs past the end of the count at about 22.5 s. The number must still reach its total,
        // without a second end sound.
        rig.Run(20);
        Assert.Equal("100,000", Match.SummaryScoreValue.Text);
        Assert.Equal(1, rig.TimesPlayed(Match.EndScoreCountSound));
    }

    [Fact]
    public void WithoutSoundsTheSummaryStillCountsAndSubmits()
    {
        Match.ScoreCountingSound = null;
        Match.EndScoreCountSound = null;
        rig.SetFigures(score: 2000);
        Match.ShowSummaryPanel();
        rig.Run(15);
        Assert.Equal("2,000", Match.SummaryScoreValue.Text);
        Assert.Equal(new[] { 2000 }, rig.Platform.Submissions);
    }

    [Fact]
    public void ShowingTheSummaryTwiceStillSubmitsOnceAndFillsTheBarAtItsOwnPace()
    {
        rig.SetFigures(score: 50);
        Match.ShowSummaryPanel();
        rig.Run(1);
        Match.ShowSummaryPanel();
        rig.Run(7.5);
        // 8.5 / 15 is about 0.567 of the width. A bar restarted by the second showing would stand
        // at 0.5, and two series running together would already have filled it.
        float width = Match.SummarySubmitButton.GameObject.GetComponent<UiRect>()!.Size.X;
        // One series since the first showing: 8.5 s of 15.
        Assert.InRange(Match.SummarySubmitScoreButtonOverlay.SizeDelta.X, width * 0.55f, width * 0.58f);
        // At 18.5 s a second series, due at 16 s, would have submitted as well.
        rig.Run(10);
        Assert.Single(rig.Platform.Submissions);
    }
}
