namespace Coil.Game;

/// <summary>
/// Chooses the snake's next direction: the shortest safe path to a fruit or gem, falling back to the
/// move that keeps the most room. Works on a read-only view of the board; buffers are reused so a
/// decision allocates nothing.
/// </summary>
public sealed class AutoplayPlanner
{
    private int width, height;
    private int[] freeAtStep = Array.Empty<int>();
    private int[] distance = Array.Empty<int>();
    private Direction[] firstMove = Array.Empty<Direction>();
    private int[] queue = Array.Empty<int>();
    private bool[] target = Array.Empty<bool>();

    private static readonly Direction[] Directions = { Direction.Up, Direction.Left, Direction.Right, Direction.Down };

    public Direction Decide(IBoardView board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Prepare(board);
        var body = board.Segments;
        if (body.Count == 0) return Direction.None;
        var head = body[0];
        var current = board.CurrentDirection;

        // Breadth-first search where a body cell counts as free once the tail has moved past it.
        int n = width * height;
        Array.Fill(distance, -1, 0, n);
        int qh = 0, qt = 0;
        int headIndex = Index(head);
        if (headIndex < 0) return current;
        distance[headIndex] = 0;
        queue[qt++] = headIndex;
        int found = -1;
        while (qh < qt && found < 0)
        {
            int cell = queue[qh++];
            int d = distance[cell];
            int cx = cell % width, cy = cell / width;
            foreach (var dir in Directions)
            {
                if (d == 0 && IsReverse(dir, current) && !board.Immortal) continue;
                var next = new GridCell(cx, cy).Step(dir);
                int ni = Index(next);
                if (ni < 0 || distance[ni] >= 0 || freeAtStep[ni] > d + 1) continue;
                distance[ni] = d + 1;
                firstMove[ni] = d == 0 ? dir : firstMove[cell];
                if (target[ni] && d + 1 > 0) { found = ni; break; }
                queue[qt++] = ni;
            }
        }

        Direction best = found >= 0 ? firstMove[found] : Direction.None;
        if (best != Direction.None && RoomAfter(head, best) >= Math.Min(body.Count, 40)) return best;
        return MostRoom(head, current, board.Immortal, body.Count);
    }

    private Direction MostRoom(GridCell head, Direction current, bool immortal, int length)
    {
        Direction best = current;
        int bestRoom = -1;
        foreach (var dir in Directions)
        {
            if (IsReverse(dir, current) && !immortal) continue;
            int ni = Index(head.Step(dir));
            if (ni < 0 || freeAtStep[ni] > 1) continue;
            int room = RoomAfter(head, dir);
            if (room > bestRoom) { bestRoom = room; best = dir; }
            if (room >= length * 2) break;
        }
        return best;
    }

    /// <summary>Cells reachable after moving one step, counting body cells that will have cleared.</summary>
    private int RoomAfter(GridCell head, Direction dir)
    {
        int start = Index(head.Step(dir));
        if (start < 0 || freeAtStep[start] > 1) return 0;
        int n = width * height;
        Array.Fill(distance, -1, 0, n);
        int qh = 0, qt = 0;
        distance[start] = 1;
        queue[qt++] = start;
        while (qh < qt)
        {
            int cell = queue[qh++];
            int d = distance[cell];
            int cx = cell % width, cy = cell / width;
            foreach (var step in Directions)
            {
                int ni = Index(new GridCell(cx, cy).Step(step));
                if (ni < 0 || distance[ni] >= 0 || freeAtStep[ni] > d + 1) continue;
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
        int n = Math.Max(1, width * height);
        if (freeAtStep.Length < n)
        {
            freeAtStep = new int[n];
            distance = new int[n];
            firstMove = new Direction[n];
            queue = new int[n];
            target = new bool[n];
        }
        Array.Clear(freeAtStep, 0, n);
        Array.Clear(target, 0, n);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = new GridCell(x, y);
                int i = y * width + x;
                if (board.IsObstacle(c)) freeAtStep[i] = int.MaxValue;
                else if (board.IsTarget(c)) target[i] = true;
            }
        var body = board.Segments;
        int count = body.Count;
        for (int s = 0; s < count; s++)
        {
            int i = Index(body[s]);
            if (i < 0) continue;
            // Segment s clears after count − s steps; stacked segments keep the latest time.
            int clears = count - s;
            if (freeAtStep[i] != int.MaxValue && clears > freeAtStep[i]) freeAtStep[i] = clears;
        }
    }

    private int Index(GridCell c) => c.X >= 0 && c.Y >= 0 && c.X < width && c.Y < height ? c.Y * width + c.X : -1;

    private static bool IsReverse(Direction a, Direction b) =>
        (a, b) is (Direction.Up, Direction.Down) or (Direction.Down, Direction.Up) or (Direction.Left, Direction.Right) or (Direction.Right, Direction.Left);
}

/// <summary>What the planner may look at; it never changes the match.</summary>
public interface IBoardView
{
    int Width { get; }
    int Height { get; }
    IReadOnlyList<GridCell> Segments { get; }
    Direction CurrentDirection { get; }
    bool Immortal { get; }
    bool IsObstacle(GridCell cell);
    bool IsTarget(GridCell cell);
}
