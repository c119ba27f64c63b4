/*
 * Plays the end of a match with a test platform that answers reads, writes and the submission. The
 * match is completed by a direct call after one second, then simulated time runs on while the
 * summary counts up and the score is submitted. The checks follow that order: hidden panels, the
 * saved progress, the visible summary, then the submission and the return.
 */
using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The whole end of a match in the real "Game" scene, from the end of play to the submission.</summary>
public sealed class EndOfMatchGameSceneTests
{
    /// <summary>
    /// The score is compared as the text "1,500", whose separator depends on the culture, so the
    /// run uses the invariant one and the finally block restores the previous culture even when a
    /// check fails.
    /// </summary>
    [Fact]
    public void A_first_match_ends_with_the_summary_and_the_submission_of_its_score()
    {
        var cultureBefore = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Run();
        }
        finally
        {
            CultureInfo.CurrentCulture = cultureBefore;
        }
    }

    private static void Run()
    {
        var host = new HeadlessHost(new EngineOptions(), EndOfMatchFixture.FrameMicros);
        var platform = new TestPlatform(host.Engine) { PlayerId = 7, AnswersReads = true, AnswersWrites = true, SubmitAnswer = TestPlatform.Answer.Success };
        CoilScenes.RegisterAll(host.Engine, new GameServices(platform, new TestCrashReporting()));
        host.LoadScene(Constants.GameScene);
        host.RunSeconds(1);
        var match = host.Scene!.FindComponent<MatchController>()!;

        Assert.False(match.SummaryPanel.ActiveSelf);
        Assert.False(match.LoadingPanel.ActiveSelf);
        Assert.False(match.SummaryScoreValue.GameObject.ActiveSelf);
        Assert.Same(match.SummaryPanel, host.Scene.Find("SummaryPanel"));
        Assert.Equal(Constants.SnakeCount, match.ItemUnlockedPanelSnakeModels.Count);
        Assert.True(match.ScoreCountingSound!.Loop);

        match.GameComplete();
        host.Step();
        int finalScore = match.score;
        Assert.Equal(1500, finalScore);
        // Single also fails if the first step after completion has made more than one write.
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("games_played", ProgressionValue.Of(1)), platform.Writes.Single());

        host.RunSeconds(5);
        Assert.True(match.SummaryPanel.ActiveInHierarchy);
        host.RunSeconds(15);
        Assert.Equal(new[] { finalScore }, platform.Submissions);
        Assert.Equal("1,500", match.SummaryScoreValue.Text);
        Assert.Equal(1, platform.Returns);
    }
}
