/*
 * Puts hand-made boards before the route planner and checks the single direction it returns, with
 * no scene or engine running. Each test fills a Board, which the planner reads through IBoardView,
 * and passes it to Decide. The body lists the head first and the neck second, and Y grows upward,
 * so Up from (4, 3) is (4, 4).
 */
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The planner's choices on small hand-made boards.</summary>
public sealed class AutoplayPlannerTests
{
    private sealed class Board : IBoardView
    {
        public int Width { get; init; } = 10;
        public int Height { get; init; } = 7;
        public List<GridCell> Body { get; init; } = new();
        public HashSet<GridCell> Obstacles { get; init; } = new();
        public HashSet<GridCell> Targets { get; init; } = new();
        public Direction CurrentDirection { get; init; } = Direction.Right;
        public bool Immortal { get; init; }
        public IReadOnlyList<GridCell> Segments => Body;

        /// <summary>
        /// Cells go into flat row-by-row arrays: at width 10, (5, 3) becomes index 3 * 10 + 5 = 35.
        /// Only true is written, so clearing old marks is left to the caller.
        /// </summary>
        public void MarkCells(bool[] obstacles, bool[] targets)
        {
            foreach (var c in Obstacles) obstacles[c.Y * Width + c.X] = true;
            foreach (var c in Targets) targets[c.Y * Width + c.X] = true;
        }
    }

    private static List<GridCell> Cells(params (int X, int Y)[] cells) => cells.Select(c => new GridCell(c.X, c.Y)).ToList();

    [Fact]
    public void Goes_straight_for_fruit_ahead_and_round_an_obstacle_in_the_way()
    {
        var planner = new AutoplayPlanner();
        var body = Cells((1, 3), (0, 3), (0, 2));
        Assert.Equal(Direction.Right, planner.Decide(new Board { Body = body, Targets = new(Cells((5, 3))) }));

        // The obstacle fills the cell ahead of the head and the neck fills the one behind. Up and
        // Down are equally good, so either passes and the tie-break stays free.
        var blocked = new Board { Body = body, Targets = new(Cells((5, 3))), Obstacles = new(Cells((2, 3))) };
        Assert.Contains(planner.Decide(blocked), new[] { Direction.Up, Direction.Down });
    }

    [Fact]
    public void Turns_toward_a_target_to_the_side_and_never_back_through_its_neck_while_mortal()
    {
        var planner = new AutoplayPlanner();
        var body = Cells((4, 3), (3, 3), (2, 3), (1, 3));
        Assert.Equal(Direction.Up, planner.Decide(new Board { Body = body, Targets = new(Cells((4, 5))) }));
        // The fruit lies straight behind: the snake must go round, never reverse.
        var behind = planner.Decide(new Board { Body = body, Targets = new(Cells((0, 3))) });
        Assert.NotEqual(Direction.Left, behind);
        Assert.NotEqual(Direction.None, behind);
    }

    [Fact]
    public void Leaves_fruit_at_the_end_of_a_dead_end_too_short_for_its_body()
    {
        // Head (3,3) travelling Right; a three-cell corridor to the right ends in a fruit.
        var body = Cells((3, 3), (2, 3), (1, 3), (1, 2), (1, 1), (2, 1), (3, 1), (4, 1), (5, 1), (6, 1));
        // These walls make (4, 3) to (6, 3) a three-cell corridor for a body of ten. Down is a
        // trap too: (3, 2) and (2, 2) form a pocket closed by the body and the wall at (4, 2). Up
        // alone leads to open ground.
        var walls = Cells((4, 4), (5, 4), (6, 4), (4, 2), (5, 2), (6, 2), (7, 3));
        var board = new Board { Body = body, Obstacles = new(walls), Targets = new(Cells((6, 3))) };
        Assert.Equal(Direction.Up, new AutoplayPlanner().Decide(board));
    }

    [Fact]
    public void With_no_fruit_reachable_it_keeps_to_the_open_side_and_off_the_edge()
    {
        // Travelling Up along the left edge with the top row walled: Left is off the grid, Up is a wall.
        var body = Cells((0, 5), (0, 4), (0, 3));
        // Row 6 is the top of a board seven high; with the neck below the head, (1, 5) is the one
        // free neighbour.
        var walls = Enumerable.Range(0, 10).Select(x => new GridCell(x, 6)).ToHashSet();
        var board = new Board { Body = body, Obstacles = walls, CurrentDirection = Direction.Up };
        Assert.Equal(Direction.Right, new AutoplayPlanner().Decide(board));
    }

    [Fact]
    public void A_decision_allocates_nothing_once_its_buffers_exist()
    {
        // The planner is made outside the measured call, because a new one each time would count
        // its buffers again.
        var planner = new AutoplayPlanner();
        var board = new Board
        {
            Width = 31,
            Height = 59,
            Body = Enumerable.Range(0, 150).Select(i => new GridCell(i % 30 == i % 60 ? i % 30 : 29 - i % 30, 2 + i / 30)).ToList(),
            Targets = new(Cells((20, 40), (3, 50))),
            Obstacles = new(Cells((10, 30), (11, 30))),
            CurrentDirection = Direction.Up,
        };
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => planner.Decide(board), perBatch: 200));
    }
}
