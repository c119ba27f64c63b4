/*
 * Turns the object and moves it up or down a little each frame, both scaled by frame time.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Spins a fruit or gem and bobs it between heights 0.1 and 0.5.</summary>
public sealed class FruitEffects : Behaviour
{
    public float FloatSpeed = 0.1f;
    public float RotationSpeed = 150f;
    public Vector3 Direction = new(0, 0, 1);

    private int FloatIncreaseDecrease = 1;

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        Transform.Rotate(Direction * (RotationSpeed * dt));
        var p = Transform.Position;
        // Between the limits the direction is kept. An object starting at 0.6 drifts down at
        // FloatSpeed rather than jumping into range.
        if (p.Y > 0.5f) FloatIncreaseDecrease = -1;
        else if (p.Y < 0.1f) FloatIncreaseDecrease = 1;
        p.Y += FloatSpeed * dt * FloatIncreaseDecrease;
        Transform.Position = p;
    }
}
