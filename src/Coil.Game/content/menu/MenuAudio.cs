/*
 * Composes the menu's music and its click as note lists. Music walks eight bars, two rounds of the
 * four chords, and layers bass, arpeggio and melody, all picked from the bar's chord.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>The start menu's music loop and button click, synthesised.</summary>
public static class MenuAudio
{
    /// <summary>
    /// Each chord needs four notes, as the indices below are taken modulo 4.
    /// </summary>
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67, 72 }, // C
        new[] { 57, 60, 64, 69 }, // Am
        new[] { 53, 57, 60, 65 }, // F
        new[] { 55, 59, 62, 67 }, // G
    };

    public static SoundScore Music()
    {
        const double beat = 0.25;
        var notes = new List<Note>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Chords[bar % 4];
            double start = bar * 16 * beat;
            notes.Add(new Note(start, 16 * beat, Synth.Midi(chord[0] - 24), Wave.Triangle, 0.35f, 0, 0.01, 0.3));
            for (int step = 0; step < 16; step++)
            {
                // Steps of three walk the chord downwards, and adding the bar shifts the starting
                // note: bar 0 plays indices 0, 3, 2, 1. Every eighth step jumps up an octave.
                int n = chord[(step * 3 + bar) % 4] + (step % 8 == 7 ? 12 : 0);
                notes.Add(new Note(start + step * beat, beat * 0.8, Synth.Midi(n), Wave.Square, 0.09f, 0, 0.004, 0.06));
            }
            // Index 4 wraps to the chord's first note, so odd bars play root, top, second, root.
            int[] lead = bar % 2 == 0 ? new[] { 0, 2, 4, 2 } : new[] { 4, 3, 1, 0 };
            for (int i = 0; i < 4; i++)
                notes.Add(new Note(start + i * 4 * beat, 3.5 * beat, Synth.Midi(chord[lead[i] % 4] + 12), Wave.Sine, 0.22f, 0, 0.02, 0.2));
            if (bar % 2 == 1) notes.Add(new Note(start + 14 * beat, 0.08, 2000, Wave.Noise, 0.08f));
        }
        // The explicit length of 32 covers eight full bars, so the loop point stays on the beat
        // whatever the last note's length.
        return new SoundScore("menu-music", notes, 8 * 16 * beat);
    }

    public static SoundScore Click() => new SoundScore("click", new[]
    {
        new Note(0, 0.05, 880, Wave.Square, 0.3f, 1320),
        new Note(0.03, 0.08, 1320, Wave.Sine, 0.3f),
    });
}
