/*
 * Checks PlayRules directly, without server or database, on made-up turn lists whose overlap is
 * known exactly. Turns builds a play, Diverging makes a partial copy of it, and VerifiedPlay wraps
 * either in a verdict that Judge may turn into a refusal. The remaining tests cover marked bot
 * matches and the opening used for lookup.
 */
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Verification;

namespace Coil.Server.Tests.Verification;

/// <summary>When a verified play is refused for repeating another: the measure on plays of known turns.</summary>
public sealed class PlayRulesTests
{
    // Turns as step × 8 + direction: one every seven steps, cycling through the four directions.
    private static int[] Turns(int count, int from = 0) => Enumerable.Range(from, count).Select(i => (i * 7 + 3) << 3 | (i % 4 + 1)).ToArray();

    /// <summary>
    /// Keeps the first turns and moves the rest one step later, direction unchanged: the first
    /// turn, 25 (step 3, direction 1), would become 33 (step 4). Original steps lie seven apart, so
    /// no moved turn equals any original one.
    /// </summary>
    private static int[] Diverging(int[] turns, int at) => turns.Take(at).Concat(turns.Skip(at).Select(t => t + (1 << 3))).ToArray();

    /// <summary>
    /// Seven steps per turn puts the length past the last turn: 420 for 60 turns, the last being at
    /// step 416.
    /// </summary>
    private static Verdict VerifiedPlay(int[] turns, string? unranked = null) =>
        Verdict.Verified() with { Play = new ReplayPlay(turns.Length * 7, turns, default), Unranked = unranked };

    /// <summary>
    /// A null reason means the play stays verified. The limit lies at half: 30 shared turns of 60
    /// are refused, 29 pass. Below MinTurns even an identical play passes. Turns(40, 100) starts at
    /// step 703, so it shares nothing with the 60-turn play and only the bot's entry can match.
    /// </summary>
    public static TheoryData<string, int[], EarlierPlay[], string?> Cases => new()
    {
        { "the same play", Turns(60), [new(false, Turns(60))], "repeats one already submitted" },
        { "the same first half, its own after that", Diverging(Turns(60), 30), [new(false, Turns(60))], "repeats one already submitted" },
        { "its own play after the first 29 of 60 turns", Diverging(Turns(60), 29), [new(false, Turns(60))], null },
        { "diverging within the opening", Diverging(Turns(60), 3), [new(false, Turns(60))], null },
        { "the bot's own play", Turns(60), [new(false, Turns(40, 100)), new(true, Turns(60))], "the built-in bot's own play" },
        { "mostly the bot's play", Diverging(Turns(60), 45), [new(true, Turns(60))], "the built-in bot's own play" },
        { "an idle match like another", Turns(PlayCopies.MinTurns - 1), [new(false, Turns(PlayCopies.MinTurns - 1))], null },
        { "a short play like another's opening", Turns(PlayCopies.MinTurns), [new(false, Turns(60))], "repeats one already submitted" },
        { "nothing earlier", Turns(60), [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_play_is_refused_only_when_it_mostly_repeats_an_earlier_one(string what, int[] turns, EarlierPlay[] earlier, string? reason)
    {
        var verdict = PlayRules.Judge(VerifiedPlay(turns), earlier);
        // A verdict without a reason is replaced by text naming the case, so the failure message
        // tells which one passed wrongly.
        if (reason == null) Assert.True(verdict.Status == Submissions.Verified, what + ": " + verdict.Reason);
        else Assert.Contains(reason, verdict.Reason ?? what + " was verified", StringComparison.Ordinal);
    }

    /// <summary>
    /// The earlier bot play is identical and would refuse an unmarked match; here the very same
    /// verdict object must come back.
    /// </summary>
    [Fact]
    public void A_match_marked_as_the_bots_is_left_unranked_rather_than_compared()
    {
        var marked = VerifiedPlay(Turns(60), NotRanked.Bot);
        Assert.Same(marked, PlayRules.Judge(marked, [new EarlierPlay(true, Turns(60))]));
        Assert.False(PlayRules.Compared(marked));
    }

    [Fact]
    public void A_play_is_looked_up_by_its_opening_turns_as_bytes()
    {
        var play = new ReplayPlay(500, Turns(60), default);
        // Four bytes for each opening turn; a play one turn short of the opening has no key and
        // gives null.
        Assert.Equal(PlayCopies.OpeningTurns * 4, PlayRules.Opening(play)!.Length);
        Assert.Equal(play.Turns, ReplayPlay.TurnsOf(play.TurnBytes()));
        Assert.Null(PlayRules.Opening(new ReplayPlay(20, Turns(PlayCopies.OpeningTurns - 1), default)));
    }
}
