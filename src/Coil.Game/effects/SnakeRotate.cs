using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Constant spin of a snake model on display.</summary>
public sealed class SnakeRotate : Behaviour
{
    public float RotationSpeed = 150f;
    public Vector3 Direction = new(0, 0, 1);

    protected override void OnUpdate() => Transform.Rotate(Direction * (RotationSpeed * Clock.DeltaTime));
}
