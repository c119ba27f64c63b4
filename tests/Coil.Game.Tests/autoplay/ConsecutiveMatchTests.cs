using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Ten bot-played matches in one process, as a player plays them one after another: no match
/// synthesises its sounds again, so building the next match (up to its first frame) allocates
/// no large buffers and sets off no full collection. Alone in its group, since a collection
/// anywhere in the process counts; even so a worker thread left by an earlier test (a platform's,
/// a synthesiser's) can set one off, so one build of the nine may coincide with one. The
/// allocation bound is this thread's own and exact: sounds made again would break it every time.
/// </summary>
[Collection(StaticStateGroup.Name)]
public sealed class ConsecutiveMatchTests
{
    private const int Matches = 10;
    private const int FrameBudget = 60 * 60 * 4;

    [Fact]
    public void Ten_matches_in_a_row_share_their_sounds_and_build_without_a_full_collection()
    {
        var rig = new AutoplayFixture(3, 4242UL, timeLimit: 60);
        AudioClip? music = null, fruit = null;
        int buildsWithFullCollection = 0;
        for (int match = 1; match <= Matches; match++)
        {
            int fullBefore = GC.CollectionCount(2);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (match > 1) rig.Host.LoadScene(Constants.GameScene);
            var controller = rig.Host.Scene!.FindComponent<MatchController>()!;
            rig.Host.Step();
            if (match > 1)
            {
                if (GC.CollectionCount(2) != fullBefore) buildsWithFullCollection++;
                // The sounds alone were 8 MB; what is left is the scene's objects and the first level.
                Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0, 4 << 20);
            }

            int frames = 1;
            for (; frames < FrameBudget && !controller.gameEnded; frames++) rig.Host.Step();
            Assert.True(controller.gameEnded, $"match {match} still running after {frames} frames");
            music ??= controller.BackgroundMusic[0].Clip;
            fruit ??= controller.FruitEatSound!.Clip;
            Assert.Same(music, controller.BackgroundMusic[0].Clip);
            Assert.Same(fruit, controller.FruitEatSound!.Clip);
        }
        Assert.InRange(buildsWithFullCollection, 0, 1);
        Assert.Empty(rig.Crashes.Errors);
    }
}
