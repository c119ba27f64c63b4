using Coil.Game;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// The scripted players' routes keep clear of the built-in bot's play only while the bot they
/// model goes where the real one goes: checked against the real bot's matches.
/// </summary>
public sealed class FruitRouteTests
{
    [Fact]
    public void The_modelled_bot_takes_the_real_bot_s_way_to_what_it_goes_for_first()
    {
        for (int i = 0; i < 20; i++)
        {
            string code = (100000 + i * 7919).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var play = ReplayVerifier.Verify(BotReplays.Record(code, 7, (int)MapSize.Medium, 60)).Play!;
            var modelled = FruitRoute.ModelledBotWay(code, (int)MapSize.Medium, 80);
            // The real way, from the turns (step × 8 + direction), from the same start heading up.
            var real = new List<(int X, int Y)> { modelled[0] };
            int dx = 0, dy = 1, t = 0;
            for (int step = 0; step < modelled.Count + 2; step++)
            {
                for (; t < play.Turns.Length && play.Turns[t] >> 3 == step; t++)
                    (dx, dy) = (Direction)(play.Turns[t] & 7) switch { Direction.Up => (0, 1), Direction.Down => (0, -1), Direction.Left => (-1, 0), _ => (1, 0) };
                real.Add((real[^1].X + dx, real[^1].Y + dy));
            }
            // The release's first step may or may not count as one: the way is the same either way.
            Assert.True(Enumerable.Range(0, 2).Any(skip => modelled.Skip(1).SequenceEqual(real.Skip(1 + skip).Take(modelled.Count - 1))),
                $"code {code}: modelled {string.Join(" ", modelled)}; real {string.Join(" ", real)}");
        }
    }
}
