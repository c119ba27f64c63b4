using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Shakes the camera around its rest position on a death or when time runs out.</summary>
public sealed class CameraShake : Behaviour
{
    public void TriggerShake() { }
    public void UpdateInitialPosition(Vector3 pos) { }
}
