namespace Coil.Engine;

/// <summary>
/// Mono 16-bit samples at a sample rate; every clip of the game is synthesised. Made from samples in
/// −1 … 1, kept at the 16 bits an audio device plays (half the memory of the synthesised floats).
/// For a device that is not heard, a clip may hold only its length (<see cref="LengthOnly"/>); a
/// long one may make its samples as it is played instead of holding them (<see cref="Generated"/>).
/// </summary>
public sealed class AudioClip
{
    public const float FullScale = 32767f;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
        : this(name, ToPcm(samples ?? throw new ArgumentNullException(nameof(samples))), sampleRate)
    {
    }

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleCount = samples.Length;
        HasSamples = true;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, int sampleCount, int sampleRate, Func<IClipReader>? generator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        Samples = Array.Empty<short>();
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        this.generator = generator;
    }

    private readonly Func<IClipReader>? generator;

    /// <summary>A clip of that many samples with none of them kept: all a device that is not heard needs is its length.</summary>
    public static AudioClip LengthOnly(string name, int sampleCount, int sampleRate) => new(name, sampleCount, sampleRate, null);

    /// <summary>A clip whose samples are made as they are read, by a reader <paramref name="open"/> makes for each player.</summary>
    public static AudioClip Generated(string name, int sampleCount, int sampleRate, Func<IClipReader> open) =>
        new(name, sampleCount, sampleRate, open ?? throw new ArgumentNullException(nameof(open)));

    public string Name { get; }

    /// <summary>The samples; empty when the clip holds only its length.</summary>
    public short[] Samples { get; }

    public int SampleCount { get; }

    /// <summary>Whether <see cref="Samples"/> holds the clip's samples.</summary>
    public bool HasSamples { get; }

    /// <summary>Whether the samples are made as they are read (<see cref="Generated"/>).</summary>
    public bool IsGenerated => generator != null;

    /// <summary>Whether there is anything to hear: samples held or made.</summary>
    public bool CanBeRead => HasSamples || IsGenerated;

    public int SampleRate { get; }
    public double Length => SampleCount / (double)SampleRate;

    /// <summary>A reader from the clip's first sample, for one player.</summary>
    public IClipReader OpenReader() =>
        generator?.Invoke() ?? (HasSamples ? new HeldSamplesReader(Samples) : throw new InvalidOperationException($"the clip {Name} holds only its length"));

    /// <summary>One sample back in −1 … 1.</summary>
    public float Sample(int index) => Samples[index] / FullScale;

    /// <summary>One sample in −1 … 1 at 16 bits: out of range it is clipped; a non-finite one (a fault upstream) is silence.</summary>
    public static short ToPcm(float sample) =>
        float.IsFinite(sample) ? (short)Math.Clamp(MathF.Round(sample * FullScale), -FullScale, FullScale) : (short)0;

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }
}

/// <summary>A clip's samples in order, from its first; a device playing it makes one per player.</summary>
public interface IClipReader
{
    /// <summary>Fills the start of <paramref name="into"/> with the next samples; fewer (0 at the end) once the clip runs out.</summary>
    int Read(Span<short> into);

    /// <summary>Back to the first sample.</summary>
    void Rewind();
}

internal sealed class HeldSamplesReader : IClipReader
{
    private readonly short[] samples;
    private int position;

    public HeldSamplesReader(short[] samples) => this.samples = samples;

    public int Read(Span<short> into)
    {
        int n = Math.Min(into.Length, samples.Length - position);
        samples.AsSpan(position, n).CopyTo(into);
        position += n;
        return n;
    }

    public void Rewind() => position = 0;
}

/// <summary>Named volume parameters in decibels; a source's group picks one of them.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name) => Name = name;

    public string Name { get; }

    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels)) return false;
        parameters[name] = Math.Clamp(decibels, -80f, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain of a parameter (1 when unset).</summary>
    public float Gain(string name) => parameters.TryGetValue(name, out float db) ? MathF.Pow(10f, db / 20f) : 1f;
}

/// <summary>The mixer and parameter that scale a source's output.</summary>
public sealed record AudioMixerGroup(AudioMixer Mixer, string VolumeParameter);

/// <summary>Plays a clip through the engine's audio device.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public AudioMixerGroup? Output { get; set; }

    public void Play()
    {
        if (Clip != null) Engine.Audio.Play(this);
    }

    public void Stop() => Engine.Audio.StopSource(this);

    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    /// <summary>Output gain after the source volume and its mixer parameter; 0 while the engine is muted.</summary>
    public float EffectiveGain => Engine.Muted ? 0f : Volume * (Output?.Mixer.Gain(Output.VolumeParameter) ?? 1f);

    protected internal override void OnDestroyed() => Engine.Audio.StopSource(this);
}

public interface IAudioDevice
{
    /// <summary>Whether what it plays is heard; when not, clips need only their lengths and nothing is synthesised.</summary>
    bool Audible { get; }

    /// <summary>True when the machine has no sound device at all, so the settings say so instead of offering volumes.</summary>
    bool NoDevice => false;

    void Play(AudioSource source);
    void StopSource(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>No sound; a source counts as playing for its clip's length of real time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Clock clock;
    private readonly Dictionary<AudioSource, long> started = new();

    public SilentAudioDevice(Clock clock) => this.clock = clock;

    public bool Audible => false;

    /// <summary>Stands for a machine without a sound device (the window's device falls back to this one then).</summary>
    public bool NoDevice { get; init; }

    public int PlayCount { get; private set; }
    public List<string> Played { get; } = new();

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        started[source] = clock.UnscaledTimeMicros;
        PlayCount++;
        if (Played.Count < 10_000) Played.Add(source.Clip?.Name ?? "");
    }

    public void StopSource(AudioSource source) => started.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!started.TryGetValue(source, out long t0) || source.Clip == null) return false;
        if (source.Loop) return true;
        return clock.UnscaledTimeMicros - t0 < Clock.ToMicros(source.Clip.Length);
    }
}
