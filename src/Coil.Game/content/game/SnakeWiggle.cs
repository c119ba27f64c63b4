using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Sways the segments of a canvas snake along a travelling wave.</summary>
public sealed class SnakeWiggle : Behaviour
{
    private Vector2[] rest = Array.Empty<Vector2>();
    private UiRect[] segments = Array.Empty<UiRect>();

    public float Amplitude = 26f;
    public float WavesPerSecond = 0.9f;
    public float PhasePerSegment = 0.7f;

    /// <summary>Takes the current positions of the children as their rest positions.</summary>
    public void Capture()
    {
        int n = GameObject.ChildCount;
        segments = new UiRect[n];
        rest = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            segments[i] = GameObject.GetChild(i).GetComponent<UiRect>()!;
            rest[i] = segments[i].AnchoredPosition;
        }
    }

    protected override void OnUpdate()
    {
        float t = (float)(Clock.Time * WavesPerSecond * 2 * Math.PI);
        for (int i = 0; i < segments.Length; i++)
            segments[i].AnchoredPosition = rest[i] + new Vector2(0, Amplitude * MathF.Sin(t - i * PhasePerSegment));
    }
}
