using Coil.Engine;

namespace Coil.Game;

public enum Wave : byte { Sine, Square, Triangle, Saw, Noise }

/// <summary>One synthesised note: a wave with a pitch glide and an attack/decay envelope.</summary>
public readonly record struct Note(double Start, double Duration, double Frequency, Wave Wave = Wave.Sine,
    float Volume = 0.5f, double EndFrequency = 0, double Attack = 0.005, double Release = 0.05);

/// <summary>What a clip is made of: its notes and, for a loop, the exact length it repeats after.</summary>
public sealed record SoundScore(string Name, IReadOnlyList<Note> Notes, double? Length = null);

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

    public static AudioClip Render(string name, IReadOnlyList<Note> notes, double? length = null) => Render(new SoundScore(name, notes, length));

    public static AudioClip Render(SoundScore score)
    {
        var mix = Prepare(score);
        var pcm = new short[mix.Total];
        new ScoreReader(mix).Read(pcm);
        return new AudioClip(score.Name, pcm, mix.Rate);
    }

    /// <summary>
    /// The clip <see cref="Render"/> would make, its samples made as they are read, the same ones:
    /// only the peak is found here (one pass of mixing), and no buffer of the whole clip is kept.
    /// </summary>
    public static AudioClip Stream(SoundScore score)
    {
        var mix = Prepare(score);
        return AudioClip.Generated(score.Name, mix.Total, mix.Rate, () => new ScoreReader(mix));
    }

    /// <summary>The clip <see cref="Render"/> would make, with its length and rate but none of its samples: nothing is mixed.</summary>
    public static AudioClip Measure(SoundScore score)
    {
        var (rate, total) = Extent(score);
        return AudioClip.LengthOnly(score.Name, total, rate);
    }

    private static (int Rate, int Total) Extent(SoundScore score)
    {
        ArgumentNullException.ThrowIfNull(score);
        ArgumentNullException.ThrowIfNull(score.Notes);
        int rate = RateFor(score.Notes);
        double end = score.Length ?? score.Notes.Max(n => n.Start + n.Duration) + 0.02;
        return (rate, Math.Max(1, (int)(end * rate)));
    }

    /// <summary>What mixing a score needs, found by mixing it once a block at a time: its peak sets the scale of the 16-bit samples.</summary>
    private sealed record Mixing(IReadOnlyList<Note> Notes, int Rate, int Total, float Scale, uint[] NoiseStarts);

    private static Mixing Prepare(SoundScore score)
    {
        var (rate, total) = Extent(score);
        var notes = score.Notes;
        var noiseStarts = NoiseStarts(notes, rate, total);
        var voices = new Voice[notes.Count];
        var block = new float[BlockLength];
        float max = 0;
        Begin(voices, noiseStarts);
        for (int at = 0; at < total; at += BlockLength)
        {
            var part = block.AsSpan(0, Math.Min(BlockLength, total - at));
            Mix(part, at, notes, voices, rate);
            foreach (float v in part) max = Math.Max(max, Math.Abs(v));
        }
        float scale = max <= Peak || max == 0 ? 1f : Peak / max;
        return new Mixing(notes, rate, total, scale, noiseStarts);
    }

    /// <summary>
    /// Mixes a score again a block at a time into 16-bit samples scaled by its peak: no buffer of the
    /// whole clip at full precision is made, for a rendered clip or a streamed one.
    /// </summary>
    private sealed class ScoreReader : IClipReader
    {
        private readonly Mixing mix;
        private readonly Voice[] voices;
        private readonly float[] block = new float[BlockLength];
        private int position, blockStart, blockLength;

        public ScoreReader(Mixing mix)
        {
            this.mix = mix;
            voices = new Voice[mix.Notes.Count];
            Rewind();
        }

        public int Read(Span<short> into)
        {
            int written = 0;
            while (written < into.Length && position < mix.Total)
            {
                if (position == blockStart + blockLength)
                {
                    blockStart = position;
                    blockLength = Math.Min(BlockLength, mix.Total - position);
                    Mix(block.AsSpan(0, blockLength), blockStart, mix.Notes, voices, mix.Rate);
                }
                int n = Math.Min(into.Length - written, blockStart + blockLength - position);
                var from = block.AsSpan(position - blockStart, n);
                for (int i = 0; i < n; i++) into[written + i] = AudioClip.ToPcm(from[i] * mix.Scale);
                written += n;
                position += n;
            }
            return written;
        }

        public void Rewind()
        {
            Begin(voices, mix.NoiseStarts);
            position = blockStart = blockLength = 0;
        }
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

    private const float Peak = 0.9f;
    private const int BlockLength = 4096;

    /// <summary>Where a note is in its wave from one block to the next.</summary>
    private struct Voice
    {
        public double Phase;
        public float Held;
        public uint Noise;
    }

    private static void Begin(Voice[] voices, uint[] noiseStarts)
    {
        for (int k = 0; k < voices.Length; k++) voices[k] = new Voice { Noise = noiseStarts[k] };
    }

    // The noise generator runs through the notes one after another: each note starts where the one before left it.
    private static uint[] NoiseStarts(IReadOnlyList<Note> notes, int rate, int total)
    {
        var starts = new uint[notes.Count];
        uint noise = 0x12345678;
        float held = 0;
        for (int k = 0; k < notes.Count; k++)
        {
            starts[k] = noise;
            var n = notes[k];
            if (n.Wave is Wave.Sine or Wave.Square or Wave.Triangle or Wave.Saw) continue;
            int start = (int)(n.Start * rate);
            int to = Math.Min((int)(n.Duration * rate), total - start);
            int hold = Math.Max(1, rate / LowSampleRate);
            for (int i = Math.Max(0, -start); i < to; i++) NextNoise(ref noise, ref held, i, hold);
        }
        return starts;
    }

    private static void Mix(Span<float> part, int at, IReadOnlyList<Note> notes, Voice[] voices, int rate)
    {
        part.Clear();
        for (int k = 0; k < notes.Count; k++) Add(part, at, notes[k], ref voices[k], rate);
    }

    /// <summary>Adds the note's samples that fall in <paramref name="part"/>, which starts at sample <paramref name="at"/> of the clip.</summary>
    private static void Add(Span<float> part, int at, Note n, ref Voice voice, int rate)
    {
        int start = (int)(n.Start * rate);
        int count = (int)(n.Duration * rate);
        int noiseHold = Math.Max(1, rate / LowSampleRate);
        double f1 = n.EndFrequency > 0 ? n.EndFrequency : n.Frequency;
        int to = Math.Min(count, at + part.Length - start);
        for (int i = Math.Max(0, at - start); i < to; i++)
        {
            double t = i / (double)rate;
            double u = count > 1 ? i / (double)(count - 1) : 0;
            double f = n.Frequency + (f1 - n.Frequency) * u;
            voice.Phase += f / rate;
            voice.Phase -= Math.Floor(voice.Phase);
            double phase = voice.Phase;
            float v = n.Wave switch
            {
                Wave.Sine => (float)Math.Sin(phase * 2 * Math.PI),
                Wave.Square => phase < 0.5 ? 0.6f : -0.6f,
                Wave.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
                Wave.Saw => (float)(2 * phase - 1) * 0.7f,
                _ => NextNoise(ref voice.Noise, ref voice.Held, i, noiseHold),
            };
            double env = Math.Min(1, t / Math.Max(n.Attack, 1e-4));
            double remaining = n.Duration - t;
            if (remaining < n.Release) env *= Math.Max(0, remaining / n.Release);
            part[start + i - at] += (float)(v * env * n.Volume);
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
}
