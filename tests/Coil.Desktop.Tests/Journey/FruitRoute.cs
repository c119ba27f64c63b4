using Coil.Game;

namespace Coil.Desktop.Tests;

/// <summary>
/// A scripted player's way through the first level of a match: from the centre of the map, where
/// the snake starts heading up, the shortest way to a fruit, then to the next, for a number of
/// moves; as turns (a direction and how many cells to go in it), the first up. Read from the
/// level as every player of the code meets it (<see cref="LevelDump"/>), so the keys pressed in
/// time eat what the route meant to. The first fruit is one the built-in bot would not go for the
/// same way (the server refuses the bot's own play), and each player's is another.
/// </summary>
internal static class FruitRoute
{
    private static readonly (string Key, int Dx, int Dy)[] Directions = { ("up", 0, 1), ("right", 1, 0), ("down", 0, -1), ("left", -1, 0) };

    /// <param name="player">Which of the players of the code this is: each goes for another first fruit.</param>
    public static List<(string Key, int Cells)> Plan(string matchCode, int mapSize, int moves, int player)
    {
        var level = Level.Read(matchCode, mapSize);
        int width = level.Width, height = level.Height;
        var fruit = level.Cells(char.IsUpper);
        // The bot goes for gems as it does for fruit.
        var botTargets = level.Cells(char.IsLetter);

        var body = level.StartBody();
        var steps = new List<int> { 0 };
        int length = Constants.DefaultSnakeLength, heading = 0;
        bool first = true;
        while (steps.Count < moves)
        {
            var (hx, hy) = body[^1];
            var taken = body.Skip(Math.Max(0, body.Count - length)).ToHashSet();
            Func<(int X, int Y), bool> open = c => c.X >= 0 && c.Y >= 0 && c.X < width && c.Y < height && !level.Wall(c.X, c.Y) && !taken.Contains(c);
            var path = first
                ? FirstFruitPaths((hx, hy), heading, open, fruit).Where(p => LeavesTheBot(p, body, length, heading, level, botTargets))
                    .DistinctBy(p => FirstTurn(p, heading)).Skip(player).FirstOrDefault()
                : Shortest((hx, hy), heading, open, fruit.Contains);
            first = false;
            if (path == null) break;
            foreach (int d in path)
            {
                if (steps.Count >= moves) break;
                var (x, y) = body[^1];
                var next = (x + Directions[d].Dx, y + Directions[d].Dy);
                steps.Add(d);
                body.Add(next);
                heading = d;
                if (fruit.Remove(next)) length += MapSizeTable.Of((MapSize)mapSize).Growth;
            }
        }

        var turns = new List<(string Key, int Cells)>();
        foreach (int d in steps)
        {
            if (turns.Count > 0 && turns[^1].Key == Directions[d].Key) turns[^1] = (turns[^1].Key, turns[^1].Cells + 1);
            else turns.Add((Directions[d].Key, 1));
        }
        return turns;
    }

    /// <summary>The shortest way to each fruit, nearest first.</summary>
    private static List<List<int>> FirstFruitPaths((int X, int Y) head, int heading, Func<(int X, int Y), bool> open, HashSet<(int, int)> fruit) =>
        fruit.Select(f => Shortest(head, heading, open, c => c == f)).OfType<List<int>>().OrderBy(p => p.Count).ToList();

    /// <summary>
    /// Where and which way a path first turns: two players whose first turns differ never share a
    /// play (a fruit on the way to another would otherwise give both the same route).
    /// </summary>
    private static (int Step, int Direction) FirstTurn(List<int> path, int heading)
    {
        for (int i = 0; i < path.Count; i++)
            if (path[i] != (i == 0 ? heading : path[i - 1])) return (i, path[i]);
        return (-1, heading);
    }

    /// <summary>
    /// Whether, somewhere on <paramref name="path"/> before its fruit, the built-in bot would move
    /// otherwise: then the play's turns differ from the bot's from the first on.
    /// </summary>
    private static bool LeavesTheBot(List<int> path, List<(int X, int Y)> start, int length, int heading, Level level, HashSet<(int, int)> targets)
    {
        var planner = new AutoplayPlanner();
        var body = new List<(int X, int Y)>(start);
        for (int i = 0; i < path.Count; i++)
        {
            var view = new LevelView(level, body.AsEnumerable().Reverse().Take(length).Select(c => new GridCell(c.X, c.Y)).ToList(), ToDirection(heading), targets);
            if (planner.Decide(view) != ToDirection(path[i])) return true;
            var (x, y) = body[^1];
            body.Add((x + Directions[path[i]].Dx, y + Directions[path[i]].Dy));
            heading = path[i];
        }
        return false;
    }

    /// <summary>The cells the bot, as modelled here, goes through from the start until it reaches something it wants.</summary>
    internal static List<(int X, int Y)> ModelledBotWay(string matchCode, int mapSize, int most)
    {
        var level = Level.Read(matchCode, mapSize);
        var wanted = level.Cells(char.IsLetter);
        var body = level.StartBody();
        int heading = 0;
        var planner = new AutoplayPlanner();
        while (body.Count < most && !wanted.Contains(body[^1]))
        {
            var view = new LevelView(level, body.AsEnumerable().Reverse().Take(3).Select(c => new GridCell(c.X, c.Y)).ToList(), ToDirection(heading), wanted);
            var d = planner.Decide(view);
            heading = d switch { Direction.Up => 0, Direction.Right => 1, Direction.Down => 2, _ => 3 };
            var (x, y) = body[^1];
            body.Add((x + Directions[heading].Dx, y + Directions[heading].Dy));
        }
        return body;
    }

    /// <summary>The first level of a code's match as <see cref="LevelDump"/> draws it: fruit in capitals, gems in small letters.</summary>
    private sealed class Level(int width, int height, string[] lines)
    {
        public int Width => width;
        public int Height => height;

        public static Level Read(string matchCode, int mapSize)
        {
            var lines = LevelDump.Render(MatchRandom.SeedFromCode(matchCode), mapSize, 1, MatchRandom.FromCode(matchCode).Range).Split('\n');
            var header = lines[0].Split(' ');
            int Field(string name) => int.Parse(header[Array.IndexOf(header, name) + 1], System.Globalization.CultureInfo.InvariantCulture);
            return new Level(Field("width"), Field("height"), lines);
        }

        /// <summary>The snake starts stacked on the centre cell; its first step is up, at its release.</summary>
        public List<(int X, int Y)> StartBody() => new() { (width / 2, height / 2), (width / 2, height / 2 + 1) };

        public char At(int x, int y) => lines[2 + (height - 1 - y)][x];

        public bool Wall(int x, int y) => At(x, y) is '#' or '%';

        public HashSet<(int, int)> Cells(Func<char, bool> kind)
        {
            var cells = new HashSet<(int, int)>();
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    if (kind(At(x, y))) cells.Add((x, y));
            return cells;
        }
    }

    private static Direction ToDirection(int d) => d switch { 0 => Direction.Up, 1 => Direction.Right, 2 => Direction.Down, _ => Direction.Left };

    private sealed class LevelView(Level level, IReadOnlyList<GridCell> segments, Direction heading, HashSet<(int, int)> wanted) : IBoardView
    {
        public int Width => level.Width;
        public int Height => level.Height;
        public IReadOnlyList<GridCell> Segments => segments;
        public Direction CurrentDirection => heading;
        public bool Immortal => false;

        public void MarkCells(bool[] obstacles, bool[] targets)
        {
            for (int y = 0; y < level.Height; y++)
                for (int x = 0; x < level.Width; x++)
                {
                    obstacles[y * level.Width + x] = level.Wall(x, y);
                    targets[y * level.Width + x] = wanted.Contains((x, y));
                }
        }
    }

    /// <summary>The directions of the shortest way from the head to a cell <paramref name="goal"/> wants, never straight back.</summary>
    private static List<int>? Shortest((int X, int Y) head, int heading, Func<(int X, int Y), bool> open, Func<(int X, int Y), bool> goal)
    {
        var from = new Dictionary<((int, int) Cell, int Heading), ((int, int) Cell, int Heading)?>();
        var queue = new Queue<((int X, int Y) Cell, int Heading)>();
        from[(head, heading)] = null;
        queue.Enqueue((head, heading));
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            foreach (int turn in new[] { 0, 1, 3 })
            {
                int d = (state.Heading + turn) % 4;
                var cell = (state.Cell.X + Directions[d].Dx, state.Cell.Y + Directions[d].Dy);
                if (!open(cell) || from.ContainsKey((cell, d))) continue;
                from[(cell, d)] = state;
                if (goal(cell))
                {
                    var path = new List<int>();
                    for (((int, int) Cell, int Heading)? at = (cell, d); at is { } s && from[s] != null; at = from[s]) path.Add(s.Heading);
                    path.Reverse();
                    return path;
                }
                queue.Enqueue((cell, d));
            }
        }
        return null;
    }
}
