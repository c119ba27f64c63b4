using Coil.Engine;

namespace Coil.Game;

/// <summary>The match's sound clips and its music loop, synthesised from notes.</summary>
public static class GameMusic
{
    private const double Step = 0.25; // an eighth note at 120 beats a minute

    /// <summary>Four bars of C, Am, F, G: a bouncing bass, a bright lead and a soft hat; loops seamlessly.</summary>
    public static SoundScore MatchLoop()
    {
        var notes = new List<Note>();
        int[] roots = { 48, 45, 41, 43 };
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] lead =
        {
            72, 0, 76, 79, 76, 0, 74, 72,   69, 0, 72, 76, 74, 0, 72, 69,
            65, 0, 69, 72, 74, 72, 69, 0,   67, 71, 74, 0, 79, 77, 74, 71,
        };
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 8 * Step;
            int r = roots[bar];
            notes.AddRange(Synth.Sequence(t0, Step, new[] { r, r + 12, r + 7, r + 12, r, r + 12, r + 7, r + 12 }, Wave.Triangle, 0.55f, 0.8));
            foreach (int n in chords[bar])
                notes.Add(new Note(t0, 8 * Step - 0.02, Synth.Midi(n), Wave.Sine, 0.09f, 0, 0.08, 0.3));
            for (int i = 0; i < 8; i++)
                notes.Add(new Note(t0 + i * Step + Step / 2, 0.03, 8000, Wave.Noise, i % 2 == 0 ? 0.05f : 0.03f, 0, 0.001, 0.02));
        }
        notes.AddRange(Synth.Sequence(0, Step, lead, Wave.Square, 0.16f, 0.7));
        return new SoundScore("MatchMusic", notes, 32 * Step);
    }

    /// <summary>Beeps at 0, 0.75 and 1.5 s and a bright chord at 2.25 s, in step with the countdown texts.</summary>
    public static SoundScore Countdown()
    {
        var notes = new List<Note>();
        for (int i = 0; i < 3; i++) notes.Add(new Note(i * 0.75, 0.16, Synth.Midi(81), Wave.Square, 0.35f, 0, 0.003, 0.06));
        foreach (int n in new[] { 84, 88, 91 }) notes.Add(new Note(2.25, 0.5, Synth.Midi(n), Wave.Square, 0.22f, 0, 0.003, 0.3));
        return new SoundScore("Countdown", notes);
    }

    public static SoundScore Arpeggio(string name, int[] midi, double step, Wave wave = Wave.Square) =>
        new SoundScore(name, Synth.Sequence(0, step, midi, wave, 0.4f, 0.95).ToList());
}
