using System.Numerics;

namespace Coil.Game;

/// <summary>Steps a value toward a target by a bounded amount without overshooting.</summary>
internal static class MoveToward
{
    public static float Scalar(float current, float target, float maxStep)
    {
        if (MathF.Abs(target - current) <= maxStep) return target;
        return current + MathF.Sign(target - current) * maxStep;
    }

    public static Vector3 Vector(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        float dist = d.Length();
        if (dist <= maxStep || dist == 0f) return target;
        return current + d / dist * maxStep;
    }
}
