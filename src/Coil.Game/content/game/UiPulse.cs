using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Breathes a UI object's scale around 1 on scaled time, so celebrations feel alive.</summary>
public sealed class UiPulse : Behaviour
{
    public float Amplitude = 0.06f;
    public float CyclesPerSecond = 1.2f;
    public float Phase;

    protected override void OnUpdate()
    {
        float s = 1f + Amplitude * MathF.Sin((float)(Clock.Time * CyclesPerSecond * 2 * Math.PI) + Phase);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
