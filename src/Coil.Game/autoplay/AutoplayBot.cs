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

    public int Width => Match.mapWidth;
    public int Height => Match.mapHeight;
    public IReadOnlyList<GridCell> Segments => Snake.SegmentPositions;
    public bool Immortal => Snake.CheckImmortal();

    public Direction CurrentDirection
    {
        get
        {
            var s = Snake.SegmentPositions;
            for (int i = 1; i < s.Count; i++)
            {
                if (s[i] == s[0]) continue;
                int dx = s[0].X - s[i].X, dy = s[0].Y - s[i].Y;
                if (Math.Abs(dx) + Math.Abs(dy) != 1) break;
                return dx > 0 ? Direction.Right : dx < 0 ? Direction.Left : dy > 0 ? Direction.Up : Direction.Down;
            }
            return Direction.Up;
        }
    }

    public bool IsObstacle(GridCell cell) =>
        Match.rockObstaclePositions.ContainsKey(cell) || Match.specialObstaclePositions.ContainsKey(cell);

    public bool IsTarget(GridCell cell) => Match.fruitPositions.ContainsKey(cell) || Match.gemPositions.ContainsKey(cell);

    protected override void OnUpdate()
    {
        if (Match == null || Snake == null || Match.GamePaused) return;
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
        if (key != Key.None && dir != CurrentDirection) Input.QueueKeyDown(key);
    }
}
