using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Ghost;

/// <summary>Racing the best run of a code: it never changes the player's match, and it keeps in step with it.</summary>
[Collection(StaticStateGroup.Name)]
public class GhostRaceTests
{
    private sealed class FixedBest(byte[] replay) : IBestReplays
    {
        public int Asked { get; private set; }

        public ReplayData? Best(string matchCode, ulong playerId)
        {
            Asked++;
            return ReplayFixture.Decode(replay);
        }
    }

    private static readonly Lazy<byte[]> BotRun = new(() => ReplayFixture.RecordBot(2, 424242, timeLimit: 60));

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void The_run_s_choice_overrides_the_setting(bool setting, bool? run, bool raced)
    {
        var best = new FixedBest(BotRun.Value);
        var rig = new AutoplayFixture(2, 424242, autoplay: false, timeLimit: 60, best: best, ghost: run, ghostSetting: setting);
        Assert.Equal(raced, rig.Match.Ghost != null);
        Assert.Equal(raced, rig.Host.Scene!.Find("GhostDifference") != null);
    }

    [Fact]
    public void A_run_of_another_code_or_other_rules_is_not_raced()
    {
        var data = ReplayFixture.Decode(BotRun.Value);
        foreach (var header in new[] { data.Header with { MatchCode = "111111" }, data.Header with { RulesDigest = data.Header.RulesDigest ^ 1 } })
        {
            var rig = new AutoplayFixture(2, 424242, autoplay: false, timeLimit: 60, best: new GivenBest(data.With(header: header)));
            Assert.Null(rig.Match.Ghost);
        }
    }

    private sealed class GivenBest(ReplayData replay) : IBestReplays
    {
        public ReplayData? Best(string matchCode, ulong playerId) => replay;
    }

    [Fact]
    public void The_same_match_raced_or_not_leaves_the_same_replay_bytes_and_outcome()
    {
        var (plain, outcome) = ReplayFixture.PersonLike;
        var best = new FixedBest(BotRun.Value);
        int ghostScores = 0, last = 0;
        var raced = ReplayFixture.PlayPersonLike(best, rig =>
        {
            var ghost = rig.Match.Ghost!;
            if (ghost.Race!.Score != last) { ghostScores++; last = ghost.Race.Score; }
        });
        Assert.Equal(1, best.Asked);
        // The ghost raced: its score moved on while the player played.
        Assert.True(ghostScores > 3, $"the ghost's score changed {ghostScores} times");
        var m = raced.Match;
        Assert.Equal(outcome, new ReplayOutcome(m.score, m.numLevelsCleared, m.livesLeft, m.ending, m.EventDigestValue));
        Assert.Equal(plain, raced.Replays.Matches[0].Replay.ToArray());
    }

    /// <summary>
    /// The ghost is a match with pauses, a focus loss and a question answered: raced by the same
    /// play, or by a player who never pauses, it plays to its recorded end by match time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ghost_with_pauses_and_focus_loss_keeps_in_step_to_its_recorded_score(bool samePlay)
    {
        var (recorded, outcome) = ReplayFixture.PersonLike;
        var best = new FixedBest(recorded);
        AutoplayFixture rig;
        if (samePlay) rig = ReplayFixture.PlayPersonLike(best);
        else
        {
            rig = new AutoplayFixture(2, 424242, autoplay: true, timeLimit: 60, best: best);
            Assert.True(rig.Host.RunUntil(() => rig.Replays.Matches.Count > 0, 60_000));
        }
        var race = rig.Match.Ghost!.Race!;
        Assert.True(rig.Host.RunUntil(() => race.Ended, 20_000), $"the ghost stopped at {race.MatchMicros} µs of match time");
        Assert.Equal(outcome.Score, race.Score);
        if (samePlay)
        {
            Assert.Equal(outcome.Score, rig.Match.score);
            Assert.Equal("+0 vs best", rig.Match.Ghost.Difference.Text);
        }
    }

    /// <summary>
    /// Frame by frame against the same play alone: racing allocates only in the frames where the
    /// ghost's match has an event of its own (a fruit eaten makes its score's text, a pickup starts
    /// a routine, as the player's own match does), a few in a hundred; the racer's drawing and the
    /// difference's text (built only when it changes) add nothing to a frame of steady play.
    /// </summary>
    [Fact]
    public void Racing_allocates_only_on_the_ghost_s_own_events()
    {
        var best = new FixedBest(BotRun.Value);
        // Played once first, so what is compiled and made once for a process is behind both runs.
        ReplayFixture.PlayPersonLike(best);
        var alone = new List<long>();
        var racing = new List<long>();
        long before = 0;
        void Measure(List<long> into)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            into.Add(now - before);
            before = GC.GetAllocatedBytesForCurrentThread();
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        ReplayFixture.PlayPersonLike(null, _ => Measure(alone));
        before = GC.GetAllocatedBytesForCurrentThread();
        var raced = ReplayFixture.PlayPersonLike(best, _ => Measure(racing));
        Assert.Equal(alone.Count, racing.Count);
        // From the ghost's first step on: its match is built then.
        int from = 2, more = 0;
        long extra = 0;
        for (int f = from; f < racing.Count - 1; f++)
        {
            if (racing[f] == alone[f]) continue;
            more++;
            extra += racing[f] - alone[f];
        }
        var ghost = raced.Match.Ghost!.Race!;
        Assert.True(more <= (racing.Count - from) / 20, $"{more} of {racing.Count - from} frames allocated more racing ({extra} B)");
        // A text or two for each of the ghost's points and pickups, not bytes every frame.
        Assert.InRange(extra, 0, 256L * (ghost.Score / 10 + 20));
    }
}
