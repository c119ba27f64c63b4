using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Footprint of an obstacle template: anchor offset and the cells it covers from its anchor.</summary>
public sealed class ObstacleAttributes : Behaviour
{
    public Vector3 AnchorPosition = Vector3.Zero;
    public int Width = 1;
    public int Height = 1;
}
