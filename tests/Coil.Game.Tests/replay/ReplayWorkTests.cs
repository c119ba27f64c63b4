using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// The work a match does, counted rather than timed: a re-simulation walks the UI's trees only
/// when what a key or the pointer can reach changed, forces no collection, and looks components
/// up by type almost never; play with all its content stays within a bound of look-ups a frame.
/// </summary>
[Collection(StaticStateGroup.Name)]
public sealed class ReplayWorkTests
{
    [Fact]
    public void A_rules_only_re_simulation_of_a_whole_match_walks_the_ui_only_when_its_reach_changes_and_forces_no_collection()
    {
        // The most walks each may make: the bot's match changes nothing within reach after its
        // first frame; the person's pause, dialog and their buttons come and go a dozen times.
        var cases = new[]
        {
            ("bot, Large, 120 s", ReplayFixture.RecordBot(3, 20261223), MaxWalks: 1),
            ("a person's, with a pause and a dialog", ReplayFixture.PersonLike.Replay, MaxWalks: 16),
        };
        foreach (var (name, file, maxWalks) in cases)
        {
            var replay = BotReplays.Decode(file);
            var sim = new ReplaySimulator(replay);
            var engine = sim.Engine;
            var outcome = sim.Run(out int endedAt);
            Assert.Equal(replay.Outcome, outcome);
            int frames = endedAt + 1;
            Assert.True(engine.Ui.TreeWalks <= maxWalks, $"{name}: {engine.Ui.TreeWalks} walks of the UI in {frames} frames");
            // A walk looks up about five components an object; a walk every frame was thousands a frame.
            Assert.True(engine.ComponentLookups < 10L * frames, $"{name}: {engine.ComponentLookups} look-ups in {frames} frames");
            Assert.Equal(0, engine.Scenes.ForcedCollections);
        }
    }

    [Fact]
    public void Play_with_all_its_content_looks_up_few_components_a_frame()
    {
        var rig = new AutoplayFixture(3, 4242UL, timeLimit: 120);
        var engine = rig.Host.Engine;
        rig.Host.Step(60);
        long lookups = engine.ComponentLookups, walks = engine.Ui.TreeWalks;
        int frames = 0;
        while (!rig.Match.gameEnded) { rig.Host.Step(); frames++; }
        Assert.Equal(walks, engine.Ui.TreeWalks);
        Assert.True(engine.ComponentLookups - lookups < 2L * frames, $"{engine.ComponentLookups - lookups} look-ups in {frames} frames of play");
    }
}
