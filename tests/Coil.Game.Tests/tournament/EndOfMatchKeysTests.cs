/*
 * Drives the end of a match through real key presses and clicks on the headless host. The stored
 * games_played count decides the path: one that leads to an unlock brings up the celebration
 * first, otherwise the summary comes by itself. Each test supplies the record, calls ReadRecord to
 * start the flow, lets it run for six seconds and then acts on the panel that is showing.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The end of a match worked with keys or a click: skipping the celebration, submitting.</summary>
public sealed class EndOfMatchKeysTests : IDisposable
{
    private readonly EndOfMatchFixture rig = new();

    public void Dispose() => rig.Dispose();

    private MatchController Match => rig.Match;

    public enum Skip { Enter, Escape, ClickAnywhere, ContinueButton }

    [Theory]
    [InlineData(Skip.Enter)]
    [InlineData(Skip.Escape)]
    [InlineData(Skip.ClickAnywhere)]
    [InlineData(Skip.ContinueButton)]
    public void The_celebration_skips_to_the_summary_once_with_its_hint_shown(Skip how)
    {
        // Two games stored make this the third, which unlocks an item and so opens the celebration
        // panel.
        rig.Platform.Record = Records.Fresh(("games_played", "2"));
        rig.ReadRecord();
        rig.Run(6);
        Assert.True(Match.ItemUnlockedPanel.ActiveSelf);
        Assert.True(Match.ItemUnlockedPanel.FindDeep("RoomHint")!.ActiveInHierarchy);
        switch (how)
        {
            case Skip.Enter: rig.Host.PressKey(Key.Enter); break;
            case Skip.Escape: rig.Host.PressKey(Key.Escape); break;
            case Skip.ClickAnywhere: rig.Host.Click(new Vector2(60, 60)); break;
            case Skip.ContinueButton: rig.Host.Click(Match.ItemUnlockedPanel.FindDeep("ContinueButton")!.GetComponent<Button>()!); break;
        }
        // By the end of this frame the celebration must have given way to the summary.
        rig.Host.Step();
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        Assert.True(Match.SummaryPanel.ActiveSelf);
        Assert.Equal(1, rig.TimesPlayed(Match.LevelCompleteSound));
        // The skipped timeline does not come back: no second summary, no second sound.
        rig.Run(MatchController.AutoSubmitDelay + 1);
        // The count is still 1 after the automatic submission is due, so the skipped timeline did
        // not play the sound again.
        Assert.Equal(1, rig.TimesPlayed(Match.LevelCompleteSound));
        Assert.Single(rig.Platform.Submissions);
    }

    [Fact]
    public void Enter_on_the_summary_submits_and_the_button_says_so_while_it_waits()
    {
        // This is the first game, so nothing unlocks and the summary appears without a celebration
        // before it.
        rig.Platform.Record = Records.Fresh(("games_played", "0"));
        rig.ReadRecord();
        rig.Run(6);
        Assert.True(Match.SummaryPanel.ActiveSelf);
        Assert.Equal(MatchController.SubmitCaption, Match.SummarySubmitCaption!.Text);
        rig.Host.PressKey(Key.Enter);
        rig.Host.Step();
        Assert.Equal(MatchController.SubmittingCaption, Match.SummarySubmitCaption.Text);
        // The button is disabled while the submission waits, so a second press can't send another.
        Assert.False(Match.SummarySubmitButton.Interactable);
        // The submission follows the press only after a delay; the extra 0.1 s carries the run
        // past it.
        rig.Run(MatchController.SubmitAfterPressDelay + 0.1);
        Assert.Single(rig.Platform.Submissions);
    }
}
