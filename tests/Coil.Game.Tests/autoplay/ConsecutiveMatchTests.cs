using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Ten bot-played matches in one process, as a player plays them one after another: after a
/// match's first frame the collector never runs, and no match synthesises its sounds again.
/// Alone in its collection, since a collection anywhere in the process counts.
/// </summary>
[Collection(StaticStateGroup.Name)]
public sealed class ConsecutiveMatchTests
{
    private const int Matches = 10;
    private const int FrameBudget = 60 * 60 * 4;

    [Fact]
    public void Ten_matches_in_a_row_collect_no_garbage_after_their_first_frame_and_share_their_sounds()
    {
        var rig = new AutoplayFixture(3, 4242UL, timeLimit: 60);
        AudioClip? music = null, fruit = null;
        for (int match = 1; match <= Matches; match++)
        {
            if (match > 1) rig.Host.LoadScene(Constants.GameScene);
            var controller = rig.Host.Scene!.FindComponent<MatchController>()!;
            rig.Host.Step();
            int[] before = Collections();
            int frames = 1;
            for (; frames < FrameBudget && !controller.gameEnded; frames++) rig.Host.Step();

            Assert.True(controller.gameEnded, $"match {match} still running after {frames} frames");
            Assert.Equal(before, Collections());
            music ??= controller.BackgroundMusic[0].Clip;
            fruit ??= controller.FruitEatSound!.Clip;
            Assert.Same(music, controller.BackgroundMusic[0].Clip);
            Assert.Same(fruit, controller.FruitEatSound!.Clip);
        }
        Assert.Empty(rig.Crashes.Errors);
    }

    private static int[] Collections() => new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
}
