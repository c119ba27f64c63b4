using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Ghost;

/// <summary>A best run fetched from elsewhere: the match starts at once and the ghost joins in step when it comes, or a note says there is none.</summary>
[Collection(StaticStateGroup.Name)]
public class LateGhostTests
{
    /// <summary>Keeps the racer's answer until the test gives it, from a thread of its own as a download's would be.</summary>
    private sealed class Fetched : IBestReplays
    {
        public Action<ReplayData?, string?>? Answer { get; private set; }
        public int Asked { get; private set; }

        public bool Fetches => true;

        public ReplayData? Best(string matchCode, ulong playerId) => throw new InvalidOperationException("a fetching source is never asked at once");

        public void Fetch(string matchCode, ulong playerId, Action<ReplayData?, string?> answer)
        {
            Asked++;
            Answer = answer;
        }

        public void GiveFromAnotherThread(ReplayData? best, string? reason)
        {
            var worker = new Thread(() => Answer!(best, reason));
            worker.Start();
            worker.Join();
        }
    }

    /// <summary>
    /// Arriving at the start, during the pause, after the focus loss and late in the match, the
    /// ghost (itself the same person-like match) joins at the match time reached, keeps in step to
    /// its recorded score, and the player's replay is byte for byte the one played alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(400)]
    [InlineData(700)]
    [InlineData(1100)]
    public void A_ghost_arriving_after_the_start_joins_in_step_and_leaves_the_replay_unchanged(int arrivesAtFrame)
    {
        var (plain, outcome) = ReplayFixture.PersonLike;
        var source = new Fetched();
        int frame = 0, joinedAt = -1;
        long gapAfterJoin = long.MaxValue;
        var rig = ReplayFixture.PlayPersonLike(source, r =>
        {
            var racer = r.Match.Ghost!;
            frame++;
            if (frame < arrivesAtFrame) Assert.Equal(GhostRacer.Fetching, racer.Difference.Text);
            if (frame == arrivesAtFrame) source.GiveFromAnotherThread(ReplayFixture.Decode(plain), null);
            if (racer.Race != null && joinedAt < 0)
            {
                joinedAt = frame;
                // The first frame it is raced in, it is where a ghost raced from the start would be.
                gapAfterJoin = racer.MatchMicros - racer.Race.MatchMicros;
            }
        });
        Assert.Equal(1, source.Asked);
        // Joined on the main thread in the frame after its answer, caught up already.
        Assert.Equal(arrivesAtFrame + 1, joinedAt);
        Assert.InRange(gapAfterJoin, long.MinValue, 0);
        var race = rig.Match.Ghost!.Race!;
        Assert.True(rig.Host.RunUntil(() => race.Ended, 20_000), $"the ghost stopped at {race.MatchMicros} µs of match time");
        Assert.Equal(outcome.Score, race.Score);
        Assert.Equal("+0 vs best", rig.Match.Ghost.Difference.Text);
        Assert.Equal(plain, rig.Replays.Matches[0].Replay.ToArray());
    }

    /// <summary>
    /// Frame by frame against the same play alone: waiting for the run adds nothing to a frame, and
    /// the join, built and caught up on the answering thread, adds nothing to the main thread's
    /// frames beyond the ghost's own events (as a ghost raced from the start).
    /// </summary>
    [Fact]
    public void Waiting_and_joining_allocate_nothing_on_the_main_thread_beyond_the_ghost_s_own_events()
    {
        var (plain, _) = ReplayFixture.PersonLike;
        const int arrivesAt = 400;
        // Played once first, so what is compiled and made once for a process is behind both runs.
        RaceLate(plain, arrivesAt, null);
        var alone = new List<long>();
        var racing = new List<long>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayFixture.PlayPersonLike(null, _ =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            alone.Add(now - before);
            before = GC.GetAllocatedBytesForCurrentThread();
        });
        RaceLate(plain, arrivesAt, racing);
        Assert.Equal(alone.Count, racing.Count);
        int waitingMore = 0, joinedMore = 0;
        for (int f = 2; f < racing.Count - 1; f++)
        {
            if (f >= arrivesAt - 1 && f <= arrivesAt + 1) continue;   // the answer given, its join
            if (racing[f] == alone[f]) continue;
            if (f < arrivesAt) waitingMore++;
            else joinedMore++;
        }
        Assert.True(waitingMore <= arrivesAt / 50, $"{waitingMore} of {arrivesAt} frames allocated more while the run was on its way");
        Assert.True(joinedMore <= (racing.Count - arrivesAt) / 20, $"{joinedMore} of {racing.Count - arrivesAt} frames allocated more after the join");
    }

    private static void RaceLate(byte[] best, int arrivesAt, List<long>? perFrame)
    {
        var source = new Fetched();
        var data = ReplayFixture.Decode(best);
        int frame = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayFixture.PlayPersonLike(source, _ =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            perFrame?.Add(now - before);
            if (++frame == arrivesAt) source.GiveFromAnotherThread(data, null);
            before = GC.GetAllocatedBytesForCurrentThread();
        });
    }

    [Theory]
    [InlineData("the best run could not be fetched", true)]
    [InlineData(null, false)]
    public void No_run_is_a_short_note_that_goes_and_the_match_plays_as_alone(string? reason, bool noted)
    {
        var (plain, _) = ReplayFixture.PersonLike;
        var source = new Fetched();
        int frame = 0;
        string? shownAfterAnswer = null;
        long answeredAt = -1;
        var rig = ReplayFixture.PlayPersonLike(source, r =>
        {
            var racer = r.Match.Ghost!;
            frame++;
            if (frame == 200) { source.GiveFromAnotherThread(null, reason); answeredAt = racer.MatchMicros; }
            if (frame == 202) shownAfterAnswer = racer.Difference.Text;
            if (answeredAt >= 0 && racer.MatchMicros > answeredAt + GhostRacer.MissingNoteMicros + 100_000) Assert.Equal(string.Empty, racer.Difference.Text);
            Assert.Null(racer.Race);
        });
        Assert.Equal(noted ? reason : string.Empty, shownAfterAnswer);
        Assert.Equal(plain, rig.Replays.Matches[0].Replay.ToArray());
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Racing_switched_off_asks_nothing_and_builds_no_racer(bool setting, bool? run, bool asked)
    {
        var source = new Fetched();
        var rig = new AutoplayFixture(2, 424242, autoplay: false, timeLimit: 60, best: source, ghost: run, ghostSetting: setting);
        Assert.Equal(asked ? 1 : 0, source.Asked);
        Assert.Equal(asked, rig.Match.Ghost != null);
    }

    [Fact]
    public void A_fetched_run_of_another_code_is_not_raced()
    {
        var (plain, _) = ReplayFixture.PersonLike;
        var data = ReplayFixture.Decode(plain);
        var source = new Fetched();
        var rig = new AutoplayFixture(2, 424242, autoplay: false, timeLimit: 60, best: source);
        rig.Host.Step(10);
        source.GiveFromAnotherThread(data.With(header: data.Header with { MatchCode = "111111" }), null);
        rig.Host.Step(3);
        Assert.Null(rig.Match.Ghost!.Race);
        Assert.Equal("the best run cannot be raced", rig.Match.Ghost.Difference.Text);
    }
}
