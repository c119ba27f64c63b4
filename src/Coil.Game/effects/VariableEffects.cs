using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>A spin that ramps up to a top speed while the object stretches to its end scale.</summary>
public sealed class VariableEffects : Behaviour
{
    public float StartRotationSpeed;
    public float EndRotationSpeed = 600f;
    public float RotationRampSpeed = 300f;
    public Vector3 RotationDirection = new(0, -1, 0);
    public Vector3 StartScale = Vector3.One;
    public Vector3 EndScale = new(2, 1, 1);
    /// <summary>Scale change per frame; deliberately not scaled by frame time.</summary>
    public float ScaleSpeed = 10f;

    private float RotationSpeed;

    internal float CurrentRotationSpeed => RotationSpeed;

    protected override void OnStart()
    {
        RotationSpeed = StartRotationSpeed;
        Transform.LocalScale = StartScale;
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        RotationSpeed = MoveToward.Scalar(RotationSpeed, EndRotationSpeed, RotationRampSpeed * dt);
        Transform.Rotate(RotationDirection * (RotationSpeed * dt));
        Transform.LocalScale = MoveToward.Vector(Transform.LocalScale, EndScale, ScaleSpeed);
    }
}
