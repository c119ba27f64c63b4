using Coil.Engine;

namespace Coil.Game;

/// <summary>Swaps a button's two gradient colour pairs on a repeating schedule.</summary>
public sealed class ButtonEffects : Behaviour
{
    public bool AlternateColors;
    public float AlternateEveryXSeconds = 0.5f;
    public Color GradientColor1Top, GradientColor1Bottom;
    public Color GradientColor2Top, GradientColor2Bottom;

    protected override void OnStart()
    {
        if (!AlternateColors) return;
        Alternate();
        // A zero or negative interval would swap every frame; keep the first swap only.
        if (AlternateEveryXSeconds > 0) ScheduleRepeating(Alternate, AlternateEveryXSeconds, AlternateEveryXSeconds);
    }

    public void Alternate()
    {
        var gradient = GetComponent<UiGradient>();
        if (gradient == null) return;
        if (gradient.Color1 != GradientColor1Top)
        {
            gradient.Color1 = GradientColor1Top;
            gradient.Color2 = GradientColor1Bottom;
        }
        else
        {
            gradient.Color1 = GradientColor2Top;
            gradient.Color2 = GradientColor2Bottom;
        }
        // Off and on again makes the renderer repaint the gradient.
        gradient.Enabled = false;
        gradient.Enabled = true;
    }
}
