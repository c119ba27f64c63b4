namespace Coil.Game;

/// <summary>
/// Chooses the snake's next direction: the shortest safe path to a fruit or gem, falling back to the
/// move that keeps the most room. Works on a read-only view of the board; buffers are reused and
/// searches mark cells with a stamp instead of clearing, so a decision allocates nothing.
/// </summary>
public sealed class AutoplayPlanner
{
    /// <summary>Steps of slack a tail chase needs: the most a fruit can add to the body.</summary>
    internal const int GrowthSlack = Constants.SnakeSegmentLengthIncreaseHard;

    private const int Blocked = int.MaxValue;

    private int width, height, cells;
    private int[] freeAtStep = Array.Empty<int>();
    private bool[] obstacle = Array.Empty<bool>();
    private bool[] target = Array.Empty<bool>();
    private int[] seen = Array.Empty<int>();
    private int[] distance = Array.Empty<int>();
    private Direction[] firstMove = Array.Empty<Direction>();
    private int[] queue = Array.Empty<int>();
    private int stamp;

    // Up first, so a straight start out of the centre stays straight when ties are broken.
    private static readonly Direction[] Directions = { Direction.Up, Direction.Left, Direction.Right, Direction.Down };

    public Direction Decide(IBoardView board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var body = board.Segments;
        if (body.Count == 0 || board.Width <= 0 || board.Height <= 0) return Direction.None;
        Prepare(board);
        var head = body[0];
        var current = board.CurrentDirection;
        bool immortal = board.Immortal;
        int headIndex = Index(head.X, head.Y);
        if (headIndex < 0) return current;

        Direction best = NearestTargetMove(headIndex, current, immortal);
        if (best != Direction.None && IsSafe(head, best, body.Count)) return best;
        return MostRoom(head, current, immortal, body.Count);
    }

    /// <summary>
    /// A move is safe when, after it, the head can still follow its tail (reach a body cell some
    /// steps after it has cleared, with slack for a growth on the way) or has room for the whole body.
    /// </summary>
    private bool IsSafe(GridCell head, Direction dir, int length)
    {
        int start = Neighbour(head.X, head.Y, dir);
        if (start < 0 || freeAtStep[start] > 1) return false;
        int enough = length + GrowthSlack;
        int mark = NextStamp();
        int qh = 0, qt = 0;
        seen[start] = mark;
        distance[start] = 1;
        queue[qt++] = start;
        while (qh < qt)
        {
            if (qt >= enough) return true;
            int cell = queue[qh++];
            int d = distance[cell];
            int cx = cell % width, cy = cell / width;
            for (int k = 0; k < Directions.Length; k++)
            {
                int ni = Neighbour(cx, cy, Directions[k]);
                if (ni < 0 || seen[ni] == mark || freeAtStep[ni] > d + 1) continue;
                if (freeAtStep[ni] > 0 && d + 1 >= freeAtStep[ni] + GrowthSlack) return true;
                seen[ni] = mark;
                distance[ni] = d + 1;
                queue[qt++] = ni;
            }
        }
        return qt >= enough;
    }

    /// <summary>Breadth-first search where a body cell counts as free once the tail has moved past it.</summary>
    private Direction NearestTargetMove(int headIndex, Direction current, bool immortal)
    {
        int mark = NextStamp();
        int qh = 0, qt = 0;
        seen[headIndex] = mark;
        distance[headIndex] = 0;
        queue[qt++] = headIndex;
        while (qh < qt)
        {
            int cell = queue[qh++];
            int d = distance[cell];
            int cx = cell % width, cy = cell / width;
            for (int k = 0; k < Directions.Length; k++)
            {
                var dir = Directions[k];
                if (d == 0 && !immortal && IsReverse(dir, current)) continue;
                int ni = Neighbour(cx, cy, dir);
                if (ni < 0 || seen[ni] == mark || freeAtStep[ni] > d + 1) continue;
                seen[ni] = mark;
                distance[ni] = d + 1;
                firstMove[ni] = d == 0 ? dir : firstMove[cell];
                if (target[ni]) return firstMove[ni];
                queue[qt++] = ni;
            }
        }
        return Direction.None;
    }

    private Direction MostRoom(GridCell head, Direction current, bool immortal, int length)
    {
        Direction best = current;
        int bestRoom = -1;
        int enough = length * 2;
        for (int k = 0; k < Directions.Length; k++)
        {
            var dir = Directions[k];
            if (!immortal && IsReverse(dir, current)) continue;
            if (IsSafe(head, dir, length)) return dir;
            int room = RoomAfter(head, dir, enough);
            if (room > bestRoom) { bestRoom = room; best = dir; }
        }
        return best;
    }

    /// <summary>Cells reachable after one step in <paramref name="dir"/> (up to <paramref name="cap"/>), counting body cells that will have cleared.</summary>
    private int RoomAfter(GridCell head, Direction dir, int cap)
    {
        int start = Neighbour(head.X, head.Y, dir);
        if (start < 0 || freeAtStep[start] > 1) return 0;
        int mark = NextStamp();
        int qh = 0, qt = 0;
        seen[start] = mark;
        distance[start] = 1;
        queue[qt++] = start;
        while (qh < qt && qt < cap)
        {
            int cell = queue[qh++];
            int d = distance[cell];
            int cx = cell % width, cy = cell / width;
            for (int k = 0; k < Directions.Length; k++)
            {
                int ni = Neighbour(cx, cy, Directions[k]);
                if (ni < 0 || seen[ni] == mark || freeAtStep[ni] > d + 1) continue;
                seen[ni] = mark;
                distance[ni] = d + 1;
                queue[qt++] = ni;
            }
        }
        return qt;
    }

    private void Prepare(IBoardView board)
    {
        width = board.Width;
        height = board.Height;
        cells = width * height;
        if (freeAtStep.Length < cells)
        {
            freeAtStep = new int[cells];
            obstacle = new bool[cells];
            target = new bool[cells];
            seen = new int[cells];
            distance = new int[cells];
            firstMove = new Direction[cells];
            queue = new int[cells];
            stamp = 0;
        }
        Array.Clear(obstacle, 0, cells);
        Array.Clear(target, 0, cells);
        board.MarkCells(obstacle, target);
        for (int i = 0; i < cells; i++) freeAtStep[i] = obstacle[i] ? Blocked : 0;

        var body = board.Segments;
        int count = body.Count;
        for (int s = 0; s < count; s++)
        {
            int i = Index(body[s].X, body[s].Y);
            if (i < 0) continue;
            // Segment s clears after count − s steps; stacked segments keep the latest time.
            int clears = count - s;
            if (freeAtStep[i] != Blocked && clears > freeAtStep[i]) freeAtStep[i] = clears;
        }
    }

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        return stamp;
    }

    private int Index(int x, int y) => x >= 0 && y >= 0 && x < width && y < height ? y * width + x : -1;

    private int Neighbour(int x, int y, Direction dir) => dir switch
    {
        Direction.Up => y + 1 < height ? (y + 1) * width + x : -1,
        Direction.Down => y > 0 ? (y - 1) * width + x : -1,
        Direction.Left => x > 0 ? y * width + x - 1 : -1,
        Direction.Right => x + 1 < width ? y * width + x + 1 : -1,
        _ => -1,
    };

    private static bool IsReverse(Direction a, Direction b) =>
        (a, b) is (Direction.Up, Direction.Down) or (Direction.Down, Direction.Up) or (Direction.Left, Direction.Right) or (Direction.Right, Direction.Left);
}

/// <summary>What the planner may look at; it never changes the match.</summary>
public interface IBoardView
{
    int Width { get; }
    int Height { get; }

    /// <summary>Index 0 is the head.</summary>
    IReadOnlyList<GridCell> Segments { get; }

    Direction CurrentDirection { get; }
    bool Immortal { get; }

    /// <summary>Sets, in row-major arrays of Width × Height cells, the obstacle cells and the fruit and gem cells.</summary>
    void MarkCells(bool[] obstacles, bool[] targets);
}
