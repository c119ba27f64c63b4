namespace Coil.Game;

/// <summary>A grid cell; cell (x, y) is drawn at world position (x, 0, y).</summary>
public readonly record struct GridCell(int X, int Y)
{
    public GridCell Step(Direction d) => d switch
    {
        Direction.Up => new GridCell(X, Y + 1),
        Direction.Down => new GridCell(X, Y - 1),
        Direction.Left => new GridCell(X - 1, Y),
        Direction.Right => new GridCell(X + 1, Y),
        _ => this,
    };

    public System.Numerics.Vector3 ToWorld(float height = 0) => new(X, height, Y);
}
