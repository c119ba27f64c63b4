using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Zoom-out and fade of a text: announcements, notifications and score blips.</summary>
public sealed class TextEffects : Behaviour
{
    public float ScaleSpeed = 5f;
    public float FadeSpeed = 1f;

    private bool zoomOut;
    private bool fadeOut;
    // The label's alpha is a byte; the fade keeps its own float so tiny frame steps still progress.
    private float fadeAlpha;
    private Label? label;

    internal bool IsZooming => zoomOut;
    internal bool IsFading => fadeOut;

    public void ZoomOut()
    {
        Transform.LocalScale = new Vector3(2f, 2f, 1f);
        zoomOut = true;
    }

    public void BigZoomOut()
    {
        Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        zoomOut = true;
    }

    public void FadeOut()
    {
        label ??= GetComponent<Label>();
        fadeAlpha = label?.Color.Alpha ?? 0f;
        fadeOut = true;
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        var s = Transform.LocalScale;
        if (zoomOut && s.X > 0.9f)
        {
            Transform.LocalScale = new Vector3(s.X - ScaleSpeed * dt, s.Y - ScaleSpeed * dt, s.Z);
        }
        else if (s.X < 1f)
        {
            zoomOut = false;
            Transform.LocalScale = new Vector3(s.X + ScaleSpeed * dt, s.Y + ScaleSpeed * dt, s.Z);
        }
        else if (!zoomOut && s.X != 1f)
        {
            Transform.LocalScale = Vector3.One;
        }

        if (!fadeOut) return;
        label ??= GetComponent<Label>();
        if (label == null) { fadeOut = false; return; }
        var c = label.Color;
        // Someone recoloured the label mid-fade: continue from its new alpha.
        if (c.A != c.WithAlpha(fadeAlpha).A) fadeAlpha = c.Alpha;
        if (fadeAlpha > 0f)
        {
            fadeAlpha = MathF.Max(0f, fadeAlpha - FadeSpeed * dt);
            label.Color = c.WithAlpha(fadeAlpha);
        }
        else
        {
            fadeOut = false;
            fadeAlpha = 0f;
            label.Color = c with { A = 0 };
        }
    }
}
