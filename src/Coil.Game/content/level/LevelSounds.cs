/*
 * Builds the score of each match event as a list of timed notes and returns it as a new
 * SoundScore, with no state kept between calls. Short effects list their notes directly; longer
 * ones lay out a run with Synth.Sequence and then add notes timed to follow it. Pitches are plain
 * frequencies or note numbers turned into pitches by Synth.Midi.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>The match's sound effects for eating, combos, gems, clears, deaths and time-up.</summary>
internal static class LevelSounds
{
    public static SoundScore FruitEat() => new SoundScore("fruit eat", new[]
    {
        new Note(0, 0.06, Synth.Midi(84), Wave.Triangle, 0.5f),
        new Note(0.05, 0.09, Synth.Midi(88), Wave.Triangle, 0.5f),
    });

    public static SoundScore ComboFruitEat() => new SoundScore("combo fruit eat", new[]
    {
        new Note(0, 0.05, Synth.Midi(91), Wave.Sine, 0.4f),
        new Note(0.03, 0.08, Synth.Midi(96), Wave.Triangle, 0.35f),
        new Note(0.06, 0.12, Synth.Midi(103), Wave.Sine, 0.25f),
    });

    /// <summary>One rising major arpeggio per combo level 2 … 7, each a step higher than the last.</summary>
    public static SoundScore Combo(int level)
    {
        // Semitone offsets of a major scale above note 72. Level 2 takes index 0 and root 72,
        // level 4 root 76, level 7 root 81. The clamp holds lower and higher levels on the end
        // roots, while the score's name still carries the level as given.
        int[] steps = { 0, 2, 4, 5, 7, 9 };
        int root = 72 + steps[Math.Clamp(level - 2, 0, steps.Length - 1)];
        var notes = new List<Note>();
        notes.AddRange(Synth.Sequence(0, 0.055, new[] { root, root + 4, root + 7, root + 12 }, Wave.Triangle, 0.45f));
        // Starts at 0.22, four arpeggio steps of 0.055, so the held octave follows the run. Levels
        // 4 and 6 stack a third and a fifth on top of it.
        notes.Add(new Note(0.22, 0.25, Synth.Midi(root + 12), Wave.Sine, 0.35f, 0, 0.005, 0.18));
        if (level >= 4) notes.Add(new Note(0.22, 0.25, Synth.Midi(root + 16), Wave.Sine, 0.25f, 0, 0.005, 0.18));
        if (level >= 6) notes.Add(new Note(0.22, 0.3, Synth.Midi(root + 19), Wave.Sine, 0.2f, 0, 0.005, 0.2));
        return new SoundScore("combo x" + level, notes);
    }

    public static SoundScore PowerUp()
    {
        var notes = new List<Note> { new(0, 0.35, 330, Wave.Square, 0.18f, 990, 0.01, 0.1) };
        // Five notes from 0.05, spaced 0.06, finish at 0.35 together with the square-wave note.
        notes.AddRange(Synth.Sequence(0.05, 0.06, new[] { 76, 79, 83, 88, 91 }, Wave.Sine, 0.35f));
        return new SoundScore("power up", notes);
    }

    public static SoundScore LevelCleared()
    {
        var notes = new List<Note>();
        notes.AddRange(Synth.Sequence(0, 0.11, new[] { 72, 76, 79, 84 }, Wave.Triangle, 0.45f));
        foreach (int n in new[] { 72, 76, 79, 84 })
            notes.Add(new Note(0.45, 0.6, Synth.Midi(n), Wave.Triangle, 0.28f, 0, 0.01, 0.35));
        return new SoundScore("level cleared", notes);
    }

    public static SoundScore Die() => new SoundScore("die", new[]
    {
        new Note(0, 0.4, 440, Wave.Saw, 0.4f, 110, 0.005, 0.15),
    });

    public static SoundScore DieAlt() => new SoundScore("die thud", new[]
    {
        new Note(0, 0.18, 1, Wave.Noise, 0.35f, 0, 0.002, 0.14),
        new Note(0, 0.3, 130, Wave.Sine, 0.6f, 45, 0.002, 0.2),
    });

    public static SoundScore FinalDeath()
    {
        var notes = new List<Note>();
        notes.AddRange(Synth.Sequence(0, 0.22, new[] { 67, 66, 65, 63 }, Wave.Triangle, 0.4f));
        notes.Add(new Note(0.88, 0.9, Synth.Midi(60), Wave.Triangle, 0.4f, Synth.Midi(59), 0.01, 0.5));
        return new SoundScore("final death", notes);
    }

    public static SoundScore TimesUp()
    {
        var notes = new List<Note>();
        for (int i = 0; i < 4; i++)
        {
            // Each pass fills 0.2 with a high and a low beep, so four passes end at 0.8, where the
            // closing note starts.
            notes.Add(new Note(i * 0.2, 0.1, 880, Wave.Square, 0.25f));
            notes.Add(new Note(i * 0.2 + 0.1, 0.1, 660, Wave.Square, 0.25f));
        }
        notes.Add(new Note(0.8, 0.5, Synth.Midi(69), Wave.Triangle, 0.4f, 0, 0.01, 0.3));
        return new SoundScore("times up", notes);
    }
}
