/*
 * Offsets the transform at random around a stored rest position while a countdown set by
 * TriggerShake runs down in OnUpdate, then puts it back exactly on that position.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Shakes the camera around its rest position on a death or when time runs out.</summary>
public sealed class CameraShake : Behaviour
{
    private Transform? transform;
    private float shakeDuration;
    public float shakeMagnitude = 0.7f;
    public float dampingSpeed = 1f;
    private Vector3 initialPosition;
    private bool shake;

    internal bool IsShaking => shake;
    internal Vector3 InitialPosition => initialPosition;

    protected override void OnCreated() => transform ??= Transform;

    protected override void OnEnabled() => initialPosition = (transform ?? Transform).LocalPosition;

    public void TriggerShake()
    {
        shakeDuration = 1f;
        shake = true;
    }

    /// <summary>
    /// Needed whenever the camera is placed anew while enabled: shaking writes absolute positions
    /// built on this value and would pull the camera back to the old place.
    /// </summary>
    public void UpdateInitialPosition(Vector3 pos) => initialPosition = pos;

    protected override void OnUpdate()
    {
        if (!shake || transform == null) return;
        float dt = Clock.DeltaTime;
        // Frozen game time (a pause) holds the camera still.
        if (dt <= 0) return;
        if (shakeDuration > 0)
        {
            transform.LocalPosition = initialPosition + RandomPoint.InsideUnitSphere(Engine.Random) * shakeMagnitude;
            // At dampingSpeed 1 the shake lasts about one second, at 2 about half; only the time
            // shrinks, not the strength.
            shakeDuration -= dt * dampingSpeed;
            return;
        }
        shake = false;
        shakeDuration = 0;
        transform.LocalPosition = initialPosition;
    }
}
