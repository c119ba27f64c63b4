/*
 * Plays clips that are painted on demand: the player keeps a clock on unscaled time and has the
 * clip's painter redraw one reused texture. Playback needs a prepared player, so Play calls
 * Prepare when that has not happened yet. OnUpdate then moves the clock on each update but
 * repaints only when a frame interval has passed.
 */
namespace Coil.Engine;

/// <summary>A clip the game draws itself: a painter called with the target and the clip time.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, int width, int height, double length, Action<Texture, double> paint)
    {
        Name = name;
        Width = width;
        Height = height;
        Length = length;
        Paint = paint;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public double Length { get; }
    public Action<Texture, double> Paint { get; }
}

/// <summary>Plays a <see cref="VideoClip"/> into its output texture, looping, at a fixed frame rate.</summary>
public sealed class VideoPlayer : Behaviour
{
    private double clipTime;
    private double sincePaint;

    public VideoClip? Clip { get; set; }
    public bool Looping { get; set; } = true;
    public float FrameRate { get; set; } = 30f;
    public Texture? OutputTexture { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public double ClipTime => clipTime;

    public void Prepare()
    {
        if (Clip == null) return;
        // The texture is reused while its size matches the clip; a clip of another size replaces
        // it, so holders of the old reference must fetch it again.
        if (OutputTexture == null || OutputTexture.Width != Clip.Width || OutputTexture.Height != Clip.Height)
            OutputTexture = new Texture(Clip.Width, Clip.Height);
        clipTime = 0;
        PaintNow();
        IsPrepared = true;
    }

    public void Play()
    {
        if (!IsPrepared) Prepare();
        // With no clip, Prepare returns early, so an unprepared player stays stopped.
        IsPlaying = IsPrepared;
    }

    public void Stop()
    {
        IsPlaying = false;
        clipTime = 0;
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip == null) return;
        double dt = Clock.UnscaledDeltaTime;
        clipTime += dt;
        if (clipTime >= Clip.Length)
        {
            // Keeping the remainder carries the overshoot into the next loop: a 2 s clip at 2.01 s
            // resumes at 0.01 s. The 1e-6 floor avoids a modulo by zero, which would give NaN.
            if (Looping) clipTime %= Math.Max(Clip.Length, 1e-6);
            else { clipTime = Clip.Length; IsPlaying = false; }
        }
        sincePaint += dt;
        // At 30 frames a second and 0.02 s updates, the second update paints, at 0.04 s.
        if (sincePaint >= 1.0 / FrameRate) { sincePaint = 0; PaintNow(); }
    }

    private void PaintNow()
    {
        if (Clip == null || OutputTexture == null) return;
        Clip.Paint(OutputTexture, clipTime);
        OutputTexture.Apply();
    }
}
