using Coil.Engine;

namespace Coil.Game;

/// <summary>Kept for the scene's wiring; the camera is placed by the match and moved by the shake.</summary>
public sealed class CameraController : Behaviour
{
    public SnakeController? snakeController;
    public float MoveSpeed = 10f;
}
