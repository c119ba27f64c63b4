/*
 * Changes the transform's scale each frame while the pulsate or zoomIn switch is set, the pulse
 * step running before the zoom step.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Zoom-in and gentle pulsing of panels and buttons.</summary>
public sealed class UIEffects : Behaviour
{
    private float growShrinkDirection = 1f;

    public float PulsateSpeed = 0.1f;
    public float ZoomInSpeed = 3f;
    public bool pulsate;
    public bool zoomIn;

    public void ZoomIn()
    {
        // The distance to full size is about 1.4 (0.99 on two axes), so at speed 3 the zoom takes
        // nearly half a second.
        Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        zoomIn = true;
    }

    public void StopZoomIn() => zoomIn = false;
    public void Pulsate() => pulsate = true;
    public void StopPulsating() => pulsate = false;

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        if (pulsate)
        {
            var s = Transform.LocalScale;
            if (s.X > 1.05f) growShrinkDirection = -1f;
            else if (s.X < 1f) growShrinkDirection = 1f;
            float d = PulsateSpeed * growShrinkDirection * dt;
            Transform.LocalScale = new Vector3(s.X + d, s.Y + d, s.Z);
        }
        // The switch stays set after arrival, holding the scale at one until StopZoomIn.
        if (zoomIn)
            Transform.LocalScale = MoveToward.Vector(Transform.LocalScale, Vector3.One, ZoomInSpeed * dt);
    }
}
