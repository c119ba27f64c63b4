/*
 * Hands cells straight to CheckAndHandleTileMove and checks what a move does to score, combos,
 * lives, time, gems and the wall's colour. Playing builds a match whose snake stands still on an
 * emptied level, so the test alone decides which cell is entered and what lies there. Eat places a
 * fruit and enters its cell in one go. The game clock only advances through Host.Step and
 * RunSeconds, so scores and counters are read right after a move, while flashes, zooms and delayed
 * removals need frames to run first.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class TileMoveTests
{
    /// <summary>
    /// These cells lie in the corner with x and y from 2 to 8, well away from the snake, which
    /// starts at (15, 29) on the size 3 map and stretches upwards.
    /// </summary>
    private static readonly GridCell A = new(2, 2), B = new(2, 5), C = new(2, 8), D = new(5, 2), E = new(5, 5), F = new(5, 8), G = new(8, 2), H = new(8, 5);

    /// <summary>A match whose snake has stretched out of its start cell and then stopped on an empty level.</summary>
    private static LevelPlayFixture Playing(int mapSize = 3)
    {
        var f = new LevelPlayFixture(mapSize);
        f.RunCountdown();
        f.Host.RunSeconds(0.8);
        f.ClearLevel();
        return f;
    }

    private static void Eat(LevelPlayFixture f, GridCell cell, Fruits kind)
    {
        // The fruit has to be in place before the move, since the move looks up what lies on the
        // cell it is given.
        f.PlaceFruit(cell, kind);
        f.Match.CheckAndHandleTileMove(cell);
    }

    /// <summary>
    /// The nth fruit of one kind in a row is worth 10 * n * n: the apples give 10 + 40 + 90, and
    /// the pear starts a new run with 10, which makes 150.
    /// </summary>
    [Fact]
    public void Apple_apple_apple_pear_scores_150_and_counts_one_x3_combo()
    {
        var f = Playing();
        var m = f.Match;
        Eat(f, A, Fruits.Apple);
        Eat(f, B, Fruits.Apple);
        Eat(f, C, Fruits.Apple);
        Assert.Equal("       x3 Combo", m.NotificationText.Text);
        Assert.Equal(m.ComboColors[2], m.NotificationText.Color);
        Assert.True(m.ComboFruits[(int)Fruits.Apple - 1].ActiveSelf);
        Eat(f, D, Fruits.Pear);

        Assert.Equal(150, m.score);
        Assert.Equal("150", m.ScoreText.Text);
        // A run counts once, under its final length: reaching x3 takes back the x2 counted one
        // fruit earlier.
        Assert.Equal(0, m.numX2Combos);
        Assert.Equal(1, m.numX3Combos);
        Assert.Equal(new[] { false, false, false, false, true, false }, m.LastEatenFruits.Select(i => i.ActiveSelf));
        var blips = m.ScoreBlipsContainer.Children.Select(c => c.GetComponent<Label>()!.Text).ToList();
        // Blips appear from the second fruit of a run on, so neither the first apple nor the pear
        // has one.
        Assert.Equal(new[] { "+40", "+90" }, blips);
        var expected = m.canvas.WorldToCanvasPosition(C.ToWorld(), m.MainCamera);
        // The blip sits 20 canvas units above the spot where the eaten fruit's cell appears on
        // screen.
        Assert.Equal(new System.Numerics.Vector2(expected.X, expected.Y + 20), m.ScoreBlipsContainer.Children[1].GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(4, m.currentNumEatenFruit);
        Assert.Empty(m.fruitPositions);
        Assert.Empty(m.fruitObjects);
    }

    [Fact]
    public void Seven_cherries_score_1400_and_end_as_one_x7_combo()
    {
        var f = Playing();
        var m = f.Match;
        var cells = new[] { A, B, C, D, E, F, G };
        foreach (var c in cells) Eat(f, c, Fruits.Cherry);
        // 10 * (1 + 4 + 9 + 16 + 25 + 36 + 49) = 1400, and the last term is the +490 blip checked
        // below.
        Assert.Equal(1400, m.score);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1 }, new[] { m.numX2Combos, m.numX3Combos, m.numX4Combos, m.numX5Combos, m.numX6Combos, m.numX7Combos });
        Assert.Equal("       x7 Combo", m.NotificationText.Text);
        Assert.Equal("+490", m.ScoreBlipsContainer.Children[^1].GetComponent<Label>()!.Text);
        // Combo colours are indexed by run length minus one, so x7 uses entry 6; the blip shows it
        // at an alpha of 0.9.
        Assert.Equal(m.ComboColors[6].WithAlpha(0.9f), m.ScoreBlipsContainer.Children[^1].GetComponent<Label>()!.Color);

        // The level-7 flash: tint 4 at once, the original colour 0.1 s later, and the original at the end.
        var wall = m.WallObject!.GetComponentInChildren<ShapeView>()!.Material;
        f.Host.Step();
        Assert.Equal(m.CycleColor4, wall.Color);
        f.Host.RunSeconds(0.12);
        Assert.Equal(m.originalWallColor, wall.Color);
        f.Host.RunSeconds(1);
        Assert.Equal(m.originalWallColor, wall.Color);
    }

    [Fact]
    public void A_fourth_fruit_in_a_row_cycles_the_wall_tints_and_zooms_the_notification_three_times()
    {
        var f = Playing();
        var m = f.Match;
        var wall = m.WallObject!.GetComponentInChildren<ShapeView>()!.Material;
        foreach (var c in new[] { A, B, C, D }) Eat(f, c, Fruits.Pear);
        Assert.Equal(1, m.numX4Combos);
        var fx = m.NotificationText.GameObject.GetComponent<TextEffects>()!;
        // The tint and the zoom are applied when a frame runs, not inside the move itself, so one
        // step is needed before reading them.
        f.Host.Step();
        Assert.Equal(m.CycleColor1, wall.Color);
        Assert.Equal(2.5f, fx.Transform.LocalScale.X, 2);
        f.Host.RunSeconds(0.1);
        Assert.Equal(m.CycleColor2, wall.Color);
        f.Host.RunSeconds(0.1);
        Assert.Equal(m.CycleColor3, wall.Color);
        f.Host.RunSeconds(0.1);
        Assert.Equal(m.originalWallColor, wall.Color);
        // Restarted by the 0.3 s zoom; a single zoom would have settled near 1 by now.
        Assert.InRange(fx.Transform.LocalScale.X, 2.3f, 2.5f);
        f.Host.RunSeconds(0.6);
        Assert.Equal(m.originalWallColor, wall.Color);
        // Once the last zoom has run, nothing may stay scheduled, or the text would jump in size
        // again later.
        Assert.False(m.IsScheduled("NotificationTextBigZoomOut"));
    }

    [Fact]
    public void The_combo_notification_clears_ten_seconds_after_the_latest_combo()
    {
        var f = Playing();
        var m = f.Match;
        Eat(f, A, Fruits.Peach);
        Eat(f, B, Fruits.Peach);
        f.Host.RunSeconds(6);
        Eat(f, C, Fruits.Peach);
        // Twelve seconds have now passed since the x2 combo and six since the x3. The text is
        // still there, so the later combo restarted the ten seconds.
        f.Host.RunSeconds(6);
        Assert.Equal("       x3 Combo", m.NotificationText.Text);
        f.Host.RunSeconds(4.1);
        Assert.Equal(string.Empty, m.NotificationText.Text);
        Assert.All(m.ComboFruits, i => Assert.False(i.ActiveSelf));
        // Expired blips stay in the container as children and are only switched off, so a count of
        // children is not a count of visible blips.
        Assert.NotEmpty(m.ScoreBlipsContainer.Children);
        Assert.All(m.ScoreBlipsContainer.Children, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void A_death_between_two_fruit_of_one_kind_breaks_the_run()
    {
        var f = Playing();
        var m = f.Match;
        Eat(f, A, Fruits.Apple);
        // Column -1 is off the grid, so this move costs a life. Without the break, the second
        // apple would score 40 and the total would be 50, not 20.
        m.CheckAndHandleTileMove(new GridCell(-1, 5));
        Eat(f, B, Fruits.Apple);
        Assert.Equal(20, m.score);
        Assert.Equal(0, m.numX2Combos);
    }

    [Fact]
    public void Eating_the_last_fruit_clears_the_level_and_starts_the_next_one()
    {
        var f = Playing();
        var m = f.Match;
        // Two fruits now complete the level; the total has to be set before the second one is
        // eaten.
        m.totalLevelFruitCount = 2;
        Eat(f, A, Fruits.Watermelon);
        Assert.False(m.TimerPaused);
        Eat(f, B, Fruits.Watermelon);

        Assert.True(m.TimerPaused);
        Assert.False(f.Snake.IsMoving);
        Assert.Equal("Level Cleared", m.AnnounceText.Text);
        Assert.Equal(m.LevelClearedColor, m.AnnounceText.Color);
        Assert.Equal(1, m.numLevelsCleared);
        // The run is forgotten when the level is cleared, so a watermelon eaten first in the next
        // level does not continue it.
        Assert.Equal(Fruits.None, m.lastFruitEaten);
        Assert.Equal(0, m.comboCounter);
        Assert.All(m.ComboFruits, i => Assert.False(i.ActiveSelf));
        int levelBefore = m.curLevelInd;
        int ticks = m.timeSeconds;

        // The next level is set up three seconds after the clear: not yet at 2.9 s, done at 3.1 s.
        // The timer stays paused beyond that, still at 6.6 s.
        f.Host.RunSeconds(2.9);
        Assert.Equal(levelBefore, m.curLevelInd);
        f.Host.RunSeconds(0.2);
        Assert.Equal(levelBefore + 1, m.curLevelInd);
        Assert.NotEmpty(m.fruitPositions);
        f.Host.RunSeconds(3.5);
        Assert.True(m.TimerPaused);
        Assert.Equal(ticks, m.timeSeconds);
        // The timer resumes 7 s after the clear, together with the new level's first tick.
        f.Host.RunSeconds(1);
        Assert.False(m.TimerPaused);
        Assert.Equal(ticks - 1, m.timeSeconds);
    }

    [Fact]
    public void A_mortal_snake_leaving_the_grid_dies()
    {
        var f = Playing();
        f.Match.CheckAndHandleTileMove(new GridCell(-1, 10));
        Assert.Equal(2, f.Match.livesLeft);
        Assert.Equal("2 Lives Left", f.Match.AnnounceText.Text);
    }

    /// <summary>
    /// The size 3 map has columns 0 to 30 and rows 0 to 58. One step past an edge lands on the far
    /// one, so x = -1 becomes 30 and y = 59 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 10, 30, 10)]
    [InlineData(31, 10, 0, 10)]
    [InlineData(0, -1, 0, 58)]
    [InlineData(4, 59, 4, 0)]
    public void An_immortal_snake_wraps_to_the_opposite_edge(int x, int y, int wx, int wy)
    {
        var f = Playing();
        f.Snake.MakeImmortal();
        f.Match.CheckAndHandleTileMove(new GridCell(x, y));
        Assert.Equal(new GridCell(wx, wy), f.Snake.SegmentPositions[0]);
        Assert.Equal(3, f.Match.livesLeft);
    }

    [Fact]
    public void An_immortal_snake_passes_over_obstacles_and_leaves_them()
    {
        var f = Playing();
        var m = f.Match;
        m.rockObstaclePositions[A] = A;
        m.specialObstaclePositions[B] = B;
        f.Snake.MakeImmortal();
        m.CheckAndHandleTileMove(A);
        m.CheckAndHandleTileMove(B);
        Assert.Equal(3, m.livesLeft);
        Assert.True(m.rockObstaclePositions.ContainsKey(A));
        Assert.True(m.specialObstaclePositions.ContainsKey(B));

        // The same kind of obstacle costs a mortal snake a life, which shows that immortality made
        // the difference above.
        var mortal = Playing();
        mortal.Match.specialObstaclePositions[B] = B;
        mortal.Match.CheckAndHandleTileMove(B);
        Assert.Equal(2, mortal.Match.livesLeft);
    }

    [Fact]
    public void More_time_at_ten_seconds_left_makes_the_next_tick_show_0_29()
    {
        var f = Playing();
        var m = f.Match;
        m.timeSeconds = 10;
        var gem = f.PlaceGem(A, Gems.MoreTime);
        m.CheckAndHandleTileMove(A);
        Assert.Equal(30, m.timeSeconds);
        // The gem leaves both lookups within the move, so its cell cannot give the bonus twice,
        // whatever happens to its object afterwards.
        Assert.Empty(m.gemPositions);
        Assert.Empty(m.gemObjects);
        f.Host.RunSeconds(1.0);
        Assert.Equal("0:29", m.TimeText.Text);
        Assert.True(gem.IsDestroyed);
    }

    [Fact]
    public void Gems_shrink_or_protect_the_snake_with_their_own_wall_flash()
    {
        var f = Playing();
        var m = f.Match;
        var wall = m.WallObject!.GetComponentInChildren<ShapeView>()!.Material;
        f.Snake.IncreaseLength(7);
        Assert.Equal(12, f.Snake.CurrentLength);

        f.PlaceGem(A, Gems.Shrink);
        m.CheckAndHandleTileMove(A);
        // Twelve segments become six.
        Assert.Equal(6, f.Snake.CurrentLength);
        f.Host.Step();
        Assert.Equal(m.CycleColor3, wall.Color);
        // The shrink flash has to run out before the next gem, or its tints would mix with those
        // of the immortality flash. The latter blinks: tint 1, the original colour at 0.15 s, tint
        // 1 again at 0.25 s.
        f.Host.RunSeconds(0.7);
        Assert.Equal(m.originalWallColor, wall.Color);

        f.PlaceGem(B, Gems.Immortality);
        m.CheckAndHandleTileMove(B);
        Assert.True(f.Snake.CheckImmortal());
        f.Host.Step();
        Assert.Equal(m.CycleColor1, wall.Color);
        f.Host.RunSeconds(0.15);
        Assert.Equal(m.originalWallColor, wall.Color);
        f.Host.RunSeconds(0.1);
        Assert.Equal(m.CycleColor1, wall.Color);
    }

    [Fact]
    public void A_picked_up_fruit_bursts_and_disappears_after_a_fifth_of_a_second()
    {
        var f = Playing();
        var obj = f.PlaceFruit(A, Fruits.Avocado);
        var emitter = obj.GetComponentInChildren<ParticleEmitter>()!;
        f.Match.CheckAndHandleTileMove(A);
        // The particles must be alive while the object still exists, which is why its removal
        // waits until between 0.15 and 0.25 s after the move.
        Assert.True(emitter.AliveCount > 0);
        f.Host.RunSeconds(0.15);
        Assert.False(obj.IsDestroyed);
        f.Host.RunSeconds(0.1);
        Assert.True(obj.IsDestroyed);
        // The avocado adds three segments to the five the snake starts with.
        Assert.Equal(3 + 5, f.Snake.CurrentLength);
    }

    [Fact]
    public void Failures_inside_a_move_are_reported_and_never_escape()
    {
        var f = Playing();
        var m = f.Match;
        // An empty icon list makes the icon update fail. The error is caught and reported, and the
        // apple still scores its 10.
        m.LastEatenFruits = new List<GameObject>();
        Eat(f, A, Fruits.Apple);
        Assert.Equal(10, m.score);
        Assert.Single(f.Crashes.CaughtErrors);

        m.ComboFruits = new List<GameObject>();
        Eat(f, B, Fruits.Apple);
        Assert.Equal(50, m.score);
        // The second apple adds two errors, one for each empty icon list, to the first one. Its 40
        // points still arrive, giving 50.
        Assert.Equal(3, f.Crashes.CaughtErrors.Count);

        m.gemPositions = null!;
        m.CheckAndHandleTileMove(C);
        Assert.Equal(4, f.Crashes.CaughtErrors.Count);
    }
}
