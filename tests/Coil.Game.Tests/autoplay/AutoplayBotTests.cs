/*
 * Plays matches in the game scene through AutoplayFixture, stepping its host one frame at a time
 * and reading the match, the snake and the bot between steps. The fixture takes a map size and a
 * seed, and can leave the bot out. The tests cover the result of a full match, a replay from
 * recorded keys, play without the bot, the pause, and the board the bot reports to its planner.
 * The replay relies on equal seeds and equal key frames giving equal matches.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The bot playing whole matches in the real game scene.</summary>
public sealed class AutoplayBotTests
{
    /// <summary>
    /// Comes to 28,800 frames. It bounds the loops, so a match that never ends fails an assertion
    /// instead of hanging the run.
    /// </summary>
    private const int MatchFrameBudget = 60 * 60 * 8;

    [Theory]
    [InlineData(1, 11UL)]
    [InlineData(2, 12UL)]
    [InlineData(3, 13UL)]
    [InlineData(3, 20261223UL)]
    public void A_whole_match_eats_fruit_clears_levels_and_lasts_until_time_is_up(int mapSize, ulong seed)
    {
        var fixture = new AutoplayFixture(mapSize, seed);
        var turns = new List<(long Frame, Key Key)>();
        int fruitEaten = 0, eatenInLevel = 0;

        for (int frame = 0; frame < MatchFrameBudget && !fixture.Match.gameEnded; frame++)
        {
            // Direction and immortality are read before the step, because the step can change both
            // and the key must be judged against the state it met.
            var travelling = fixture.Snake.CurrentDirection;
            bool immortal = fixture.Snake.CheckImmortal();
            fixture.Host.Step();
            var key = fixture.DirectionKeyThisFrame();
            if (key != Key.None)
            {
                turns.Add((fixture.Host.Engine.Clock.FrameCount, key));
                if (!immortal) Assert.False(IsReverse(key, travelling), $"pressed {key} while travelling {travelling}");
            }
            int eaten = Math.Max(0, fixture.Match.currentNumEatenFruit);
            // Only rises are added, and a drop in the counter just moves the baseline. Readings of
            // 3, 4, 0, 1 give 3 + 1 + 0 + 1 = 5 fruit.
            if (eaten > eatenInLevel) fruitEaten += eaten - eatenInLevel;
            eatenInLevel = eaten;
        }

        var m = fixture.Match;
        Assert.True(m.gameEnded);
        Assert.Equal(0, m.timeSeconds);
        // All lives are still there at the end, so the match ended on time and not by deaths.
        Assert.Equal(Constants.DefaultNumLives, m.livesLeft);
        Assert.True(m.numLevelsCleared >= 1, $"cleared {m.numLevelsCleared} levels");
        Assert.True(fruitEaten >= 20, $"ate {fruitEaten} fruit");
        Assert.True(turns.Count > 50);
        // A key pressed in the very last frame is never published; every other one went through Input.
        Assert.InRange(fixture.Bot!.KeysPressed - turns.Count, 0, 1);
        Assert.Empty(fixture.Crashes.Errors);
        Assert.DoesNotContain(fixture.Log, line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, 5UL)]
    [InlineData(3, 6UL)]
    public void The_bot_acts_only_through_key_presses_so_replaying_its_keys_replays_the_match(int mapSize, ulong seed)
    {
        var played = new AutoplayFixture(mapSize, seed);
        // Keyed by the frame count read after the step in which the key was seen.
        var presses = new Dictionary<long, Key>();
        while (!played.Match.gameEnded)
        {
            played.Host.Step();
            var key = played.DirectionKeyThisFrame();
            if (key != Key.None) presses[played.Host.Engine.Clock.FrameCount] = key;
        }

        var replayed = new AutoplayFixture(mapSize, seed, autoplay: false);
        Assert.Null(replayed.Bot);
        while (!replayed.Match.gameEnded)
        {
            // The coming step raises the frame count by one, so a key recorded at frame 100 has to
            // be pressed while the count is still 99.
            if (presses.TryGetValue(replayed.Host.Engine.Clock.FrameCount + 1, out var key)) replayed.Host.PressKey(key);
            replayed.Host.Step();
        }

        Assert.Equal(played.Host.Engine.Clock.FrameCount, replayed.Host.Engine.Clock.FrameCount);
        Assert.Equal(played.Match.score, replayed.Match.score);
        Assert.Equal(played.Match.numLevelsCleared, replayed.Match.numLevelsCleared);
        Assert.Equal(played.Snake.SegmentPositions, replayed.Snake.SegmentPositions);
        // The replay has no bot, so equal counts also show that the bot adds no range calls of its
        // own.
        Assert.Equal(played.Platform.RangeCalls, replayed.Platform.RangeCalls);
    }

    [Fact]
    public void By_default_the_game_scene_has_no_bot_and_an_idle_snake_loses_its_lives_on_the_top_wall()
    {
        var fixture = new AutoplayFixture(2, 3UL, autoplay: false);
        Assert.Null(fixture.Host.Scene!.FindComponent<AutoplayBot>());
        Assert.True(fixture.Host.RunUntil(() => fixture.Match.gameEnded, MatchFrameBudget));
        Assert.Equal(0, fixture.Match.livesLeft);
        // Time left on the clock shows that the lost lives ended the match.
        Assert.True(fixture.Match.timeSeconds > 0);
    }

    [Fact]
    public void While_the_match_is_paused_the_bot_presses_nothing()
    {
        var fixture = new AutoplayFixture(3, 8UL);
        fixture.Host.RunSeconds(6);
        fixture.Match.TogglePauseGame();
        Assert.True(fixture.Match.GamePaused);
        int before = fixture.Bot!.KeysPressed;
        // The head's cell is compared as well as the key count, since a snake that moved on
        // without key presses would also break the pause.
        var head = fixture.Snake.SegmentPositions[0];
        fixture.Host.Step(120);
        Assert.Equal(before, fixture.Bot.KeysPressed);
        Assert.Equal(head, fixture.Snake.SegmentPositions[0]);
    }

    [Fact]
    public void The_bot_sees_obstacles_fruit_and_gems_of_the_level_and_reads_the_board_without_allocating()
    {
        var fixture = new AutoplayFixture(3, 21UL);
        var m = fixture.Match;
        var bot = fixture.Bot!;
        int w = m.mapWidth, h = m.mapHeight;
        // Both boards are flat and stored row by row, with cell (x, y) at y * w + x: on a board 10
        // wide, (3, 2) is index 23.
        var obstacles = new bool[w * h];
        var targets = new bool[w * h];
        bot.MarkCells(obstacles, targets);
        // Without a gem on this level, the comparison of targets below would prove nothing about
        // gems.
        Assert.NotEmpty(m.gemPositions);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = new GridCell(x, y);
                Assert.Equal(m.rockObstaclePositions.ContainsKey(c) || m.specialObstaclePositions.ContainsKey(c), obstacles[y * w + x]);
                Assert.Equal(m.fruitPositions.ContainsKey(c) || m.gemPositions.ContainsKey(c), targets[y * w + x]);
            }

        // The planner is created outside the measured delegate, so its construction is not part of
        // what the probe runs.
        var planner = new AutoplayPlanner();
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => planner.Decide(bot), perBatch: 100));
    }

    /// <summary>
    /// True only for exact opposites; the same direction, a sideways turn and Key.None all give
    /// false.
    /// </summary>
    private static bool IsReverse(Key key, Direction travelling) => (key, travelling) is
        (Key.Up, Direction.Down) or (Key.Down, Direction.Up) or (Key.Left, Direction.Right) or (Key.Right, Direction.Left);
}
