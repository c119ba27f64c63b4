/*
 * Plays whole matches with scripted turns: Play presses keys at fixed frames and returns the
 * head's path, from which the tests check the clock and that equal draws repeat a match.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

public sealed class WholeMatchTests
{
    private static readonly Key[] Turns = { Key.Right, Key.Down, Key.Left, Key.Up };

    private static List<GridCell> Play(MatchFixture f, double seconds)
    {
        var heads = new List<GridCell>();
        int frame = 0;
        while (f.Time < seconds)
        {
            // The first press comes at frame 24 and is Down, since 24 / 24 picks entry 1.
            if (++frame % 24 == 0) f.Host.PressKey(Turns[(frame / 24) % Turns.Length]);
            f.Host.Step();
            if (heads.Count == 0 || heads[^1] != f.Snake.Head) heads.Add(f.Snake.Head);
        }
        return heads;
    }

    [Fact]
    public void A_timed_match_runs_its_clock_down_to_zero()
    {
        var f = MatchFixture.Start(timeLimit: 30);
        // Three seconds of countdown, the 30 on the clock and a margin of 1.5.
        Play(f, 3 + 31.5);
        Assert.Equal(0, f.Match.timeSeconds);
        Assert.Equal("0:00", f.Match.TimeText.Text);
        Assert.True(f.Snake.SegmentCount >= 3);
    }

    [Fact]
    public void The_same_draws_and_inputs_give_the_same_match()
    {
        var a = MatchFixture.Start(platformSetup: p => p.Range = (min, max) => (min + max) / 2);
        var b = MatchFixture.Start(platformSetup: p => p.Range = (min, max) => (min + max) / 2);
        var pathA = Play(a, 20);
        var pathB = Play(b, 20);
        // Two snakes that never moved would also match.
        Assert.True(pathA.Count > 100);
        Assert.Equal(pathA, pathB);
        Assert.Equal(a.Match.levelsOrder, b.Match.levelsOrder);
    }
}
