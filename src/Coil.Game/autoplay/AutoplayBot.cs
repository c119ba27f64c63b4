using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Plays the match by pressing direction keys through the same input queue the window host fills.
/// It reads the board but never changes match state.
/// </summary>
public sealed class AutoplayBot : Behaviour, IBoardView
{
    private readonly AutoplayPlanner planner = new();
    private GridCell lastHead = new(int.MinValue, int.MinValue);
    private int lastCount;

    public MatchController Match = null!;
    public SnakeController Snake = null!;

    /// <summary>Direction keys pressed so far (tests and demos).</summary>
    public int KeysPressed { get; private set; }

    public int Width => Match.mapWidth;
    public int Height => Match.mapHeight;
    public IReadOnlyList<GridCell> Segments => Snake.SegmentPositions;
    public bool Immortal => Snake.CheckImmortal();
    public Direction CurrentDirection => Snake.CurrentDirection;

    public void MarkCells(bool[] obstacles, bool[] targets)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        ArgumentNullException.ThrowIfNull(targets);
        // foreach over the concrete maps uses their struct enumerators: nothing is allocated.
        foreach (var cell in Match.rockObstaclePositions.Keys) Mark(obstacles, cell);
        foreach (var cell in Match.specialObstaclePositions.Keys) Mark(obstacles, cell);
        foreach (var cell in Match.fruitPositions.Keys) Mark(targets, cell);
        foreach (var cell in Match.gemPositions.Keys) Mark(targets, cell);
    }

    private void Mark(bool[] cells, GridCell cell)
    {
        int w = Match.mapWidth, h = Match.mapHeight;
        if (cell.X >= 0 && cell.Y >= 0 && cell.X < w && cell.Y < h) cells[cell.Y * w + cell.X] = true;
    }

    protected override void OnUpdate()
    {
        if (Match == null || Snake == null || Match.GamePaused || Match.gameEnded) return;
        var s = Snake.SegmentPositions;
        if (s.Count == 0) return;
        // Decide once per step, right after it, so the key is read before the next one.
        if (s[0] == lastHead && s.Count == lastCount) return;
        lastHead = s[0];
        lastCount = s.Count;
        var dir = planner.Decide(this);
        var key = dir switch
        {
            Direction.Up => Key.Up,
            Direction.Down => Key.Down,
            Direction.Left => Key.Left,
            Direction.Right => Key.Right,
            _ => Key.None,
        };
        if (key == Key.None || dir == CurrentDirection) return;
        Input.QueueKeyDown(key);
        KeysPressed++;
    }
}
