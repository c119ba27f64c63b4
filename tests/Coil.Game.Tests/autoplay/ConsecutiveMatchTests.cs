using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Ten bot-played matches in one process, as a player plays them one after another, each through
/// its summary up to the submission. No match synthesises its sounds again, so building the next
/// match (up to its first frame) allocates no large buffers. After the first frame a match builds
/// nothing new for eating, growing or a level's pickups (they come from its pools), so play
/// allocates far less than the smallest young-generation budget and, since the window's scene
/// switch starts play on a fresh budget, no collection happens until the next switch. Alone in its
/// group, since a collection anywhere in the process counts. The switch's own collection may
/// become a full one as the old scenes' objects reach the oldest generation: that is the build's,
/// before the match's first frame, and not counted. The allocation bounds are this thread's own.
/// </summary>
[Collection(ProcessAloneGroup.Name)]
public sealed class ConsecutiveMatchTests
{
    private const int Matches = 10;
    private const int FrameBudget = 60 * 60 * 4;

    /// <summary>The smallest young-generation budget the runtime gives; before the pools a match took 0.5 to 1.3 MB.</summary>
    private const long PlayBytesPerMatch = 256 << 10;

    [Fact]
    public void Ten_matches_in_a_row_share_their_sounds_and_play_without_a_collection_after_the_first_frame()
    {
        var rig = new AutoplayFixture(3, 4242UL, timeLimit: 60, asInAWindow: true);
        // The double's own log of draws would grow with every match; the game's allocations are what is measured.
        rig.Platform.RecordsRangeCalls = false;
        rig.Platform.AnswersReads = true;
        rig.Platform.AnswersWrites = true;
        rig.Platform.SubmitAnswer = TestPlatform.Answer.Success;
        AudioClip? music = null, fruit = null;
        for (int match = 1; match <= Matches; match++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (match > 1) rig.Host.LoadScene(Constants.GameScene);
            var scene = rig.Host.Scene!;
            var controller = scene.FindComponent<MatchController>()!;
            rig.Host.Step();
            // The sounds alone were 8 MB; what is left is the scene's objects and the first level.
            if (match > 1) Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0, 4 << 20);

            var play = PlayToSubmission(rig, scene, match);
            Assert.True(controller.gameEnded, $"match {match} still running after {FrameBudget} frames");
            Assert.Equal(match, rig.Platform.Submissions.Count);
            Assert.True(play.Collections == 0, $"match {match}: {play.Collections} collections after its first frame");
            Assert.InRange(play.Bytes, 0, PlayBytesPerMatch);

            music ??= controller.BackgroundMusic[0].Clip;
            fruit ??= controller.FruitEatSound!.Clip;
            Assert.Same(music, controller.BackgroundMusic[0].Clip);
            Assert.Same(fruit, controller.FruitEatSound!.Clip);
        }
        Assert.Empty(rig.Crashes.Errors);
    }

    /// <summary>
    /// Steps from the match's second frame to its submission; the frame that leaves the match's
    /// scene is the next build's, so it counts neither its bytes nor its collections.
    /// </summary>
    private static (long Bytes, int Collections) PlayToSubmission(AutoplayFixture rig, Scene scene, int match)
    {
        long bytes = 0;
        int collections = 0;
        for (int frame = 1; frame < FrameBudget && rig.Platform.Submissions.Count < match; frame++)
        {
            int before = AllCollections();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            if (rig.Host.Scene != scene) break;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            collections += AllCollections() - before;
        }
        return (bytes, collections);
    }

    private static int AllCollections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
}
