using Coil.Engine;

namespace Coil.Game;

public enum Wave : byte { Sine, Square, Triangle, Saw, Noise }

/// <summary>One synthesised note: a wave with a pitch glide and an attack/decay envelope.</summary>
public readonly record struct Note(double Start, double Duration, double Frequency, Wave Wave = Wave.Sine,
    float Volume = 0.5f, double EndFrequency = 0, double Attack = 0.005, double Release = 0.05);

/// <summary>
/// Builds every sound and music loop of the game from notes. Deterministic: the noise generator is
/// seeded, so the same call always gives the same samples.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Half the rate, for clips with nothing above a quarter of the full rate worth hearing.</summary>
    public const int LowSampleRate = SampleRate / 2;

    // A triangle's fifth harmonic (1/25 of its level) must stay under the low rate's limit; its seventh and up are inaudible beside it.
    private const double HighestLowRateTriangle = LowSampleRate / 2.0 / 5;
    private const double HighestLowRateSine = LowSampleRate / 2.0 * 0.8;

    public static AudioClip Render(string name, IReadOnlyList<Note> notes, double? length = null)
    {
        ArgumentNullException.ThrowIfNull(notes);
        int rate = RateFor(notes);
        double end = length ?? notes.Max(n => n.Start + n.Duration) + 0.02;
        var samples = new float[Math.Max(1, (int)(end * rate))];
        uint noise = 0x12345678;
        foreach (var n in notes) Add(samples, n, rate, ref noise);
        Normalize(samples, 0.9f);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// The sample rate a clip needs: half the full rate sounds the same for sines and soft triangles
    /// and for the noise (drawn at that rate anyway); square and saw waves keep the full rate, where
    /// their upper harmonics fold back less.
    /// </summary>
    public static int RateFor(IReadOnlyList<Note> notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            double top = Math.Max(n.Frequency, n.EndFrequency);
            bool fits = n.Wave switch
            {
                Wave.Sine => top <= HighestLowRateSine,
                Wave.Triangle => top <= HighestLowRateTriangle,
                Wave.Noise => true,
                _ => false,
            };
            if (!fits) return SampleRate;
        }
        return LowSampleRate;
    }

    public static AudioClip Tone(string name, double frequency, double duration, Wave wave = Wave.Sine, double endFrequency = 0, float volume = 0.6f) =>
        Render(name, new[] { new Note(0, duration, frequency, wave, volume, endFrequency) });

    /// <summary>Notes of a melody, one per step: 0 is a rest; values are MIDI note numbers.</summary>
    public static IEnumerable<Note> Sequence(double start, double step, IReadOnlyList<int> midiNotes, Wave wave, float volume, double gate = 0.9)
    {
        ArgumentNullException.ThrowIfNull(midiNotes);
        for (int i = 0; i < midiNotes.Count; i++)
        {
            if (midiNotes[i] <= 0) continue;
            yield return new Note(start + i * step, step * gate, Midi(midiNotes[i]), wave, volume, 0, 0.005, Math.Min(0.08, step * 0.4));
        }
    }

    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static void Add(float[] buffer, Note n, int rate, ref uint noise)
    {
        int start = (int)(n.Start * rate);
        int count = (int)(n.Duration * rate);
        int noiseHold = Math.Max(1, rate / LowSampleRate);
        double phase = 0;
        double f1 = n.EndFrequency > 0 ? n.EndFrequency : n.Frequency;
        float held = 0;
        for (int i = 0; i < count && start + i < buffer.Length; i++)
        {
            if (start + i < 0) continue;
            double t = i / (double)rate;
            double u = count > 1 ? i / (double)(count - 1) : 0;
            double f = n.Frequency + (f1 - n.Frequency) * u;
            phase += f / rate;
            phase -= Math.Floor(phase);
            float v = n.Wave switch
            {
                Wave.Sine => (float)Math.Sin(phase * 2 * Math.PI),
                Wave.Square => phase < 0.5 ? 0.6f : -0.6f,
                Wave.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
                Wave.Saw => (float)(2 * phase - 1) * 0.7f,
                _ => NextNoise(ref noise, ref held, i, noiseHold),
            };
            double env = Math.Min(1, t / Math.Max(n.Attack, 1e-4));
            double remaining = n.Duration - t;
            if (remaining < n.Release) env *= Math.Max(0, remaining / n.Release);
            buffer[start + i] += (float)(v * env * n.Volume);
        }
    }

    // A new value every `hold` samples: the same noise at either rate.
    private static float NextNoise(ref uint state, ref float held, int i, int hold)
    {
        if (i % hold == 0)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            held = (state / (float)uint.MaxValue) * 2 - 1;
        }
        return held;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i]));
        if (max <= peak || max == 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
