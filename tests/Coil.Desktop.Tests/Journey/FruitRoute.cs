using Coil.Game;

namespace Coil.Desktop.Tests;

/// <summary>
/// A scripted player's way through the first level of a match: from the centre of the map, where
/// the snake starts heading up, the shortest way to a fruit, then to the next, for a number of
/// moves; as turns (a direction and how many cells to go in it), the first up. Read from the
/// level as every player of the code meets it (<see cref="LevelDump"/>), so the keys pressed in
/// time eat what the route meant to.
/// </summary>
internal static class FruitRoute
{
    private static readonly (string Key, int Dx, int Dy)[] Directions = { ("up", 0, 1), ("right", 1, 0), ("down", 0, -1), ("left", -1, 0) };

    /// <param name="firstBelowCentre">The first fruit is one below the centre row (a second player's route goes elsewhere).</param>
    public static List<(string Key, int Cells)> Plan(string matchCode, int mapSize, int moves, bool firstBelowCentre)
    {
        var lines = LevelDump.Render(MatchRandom.SeedFromCode(matchCode), mapSize, 1, MatchRandom.FromCode(matchCode).Range).Split('\n');
        var header = lines[0].Split(' ');
        int width = int.Parse(header[Array.IndexOf(header, "width") + 1], System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(header[Array.IndexOf(header, "height") + 1], System.Globalization.CultureInfo.InvariantCulture);
        char At(int x, int y) => lines[2 + (height - 1 - y)][x];
        var fruit = new HashSet<(int, int)>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (char.IsUpper(At(x, y))) fruit.Add((x, y));

        // The snake starts stacked on the centre cell; its first step is up, at its release.
        var body = new List<(int X, int Y)> { (width / 2, height / 2), (width / 2, height / 2 + 1) };
        var steps = new List<int> { 0 };
        int length = Constants.DefaultSnakeLength, heading = 0;
        while (steps.Count < moves)
        {
            var (hx, hy) = body[^1];
            var taken = body.Skip(Math.Max(0, body.Count - length)).ToHashSet();
            var path = Shortest((hx, hy), heading, c => c.X >= 0 && c.Y >= 0 && c.X < width && c.Y < height && At(c.X, c.Y) is not ('#' or '%') && !taken.Contains(c),
                c => fruit.Contains(c) && (!firstBelowCentre || c.Y < height / 2));
            firstBelowCentre = false;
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
