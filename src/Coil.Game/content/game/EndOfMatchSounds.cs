/*
 * Composes each clip afresh as a list of timed notes in a new SoundScore, layering voices by
 * giving several Synth.Sequence runs the same start time.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>The synthesised clips of the end of a match.</summary>
public static class EndOfMatchSounds
{
    /// <summary>A short ticking loop; it plays looped while the score counts.</summary>
    public static SoundScore ScoreCounting()
    {
        var notes = new List<Note>();
        // Eight ticks 0.05 s apart fill the 0.4 s passed below as the length, so a repeat keeps
        // the beat.
        for (int i = 0; i < 8; i++) notes.Add(new Note(i * 0.05, 0.025, i % 2 == 0 ? 1760 : 1975, Wave.Square, 0.25f, 0, 0.002, 0.01));
        return new SoundScore("score-counting", notes, 0.4);
    }

    public static SoundScore EndScoreCount() =>
        new SoundScore("end-score-count", Synth.Sequence(0, 0.07, new[] { 84, 88, 91, 96 }, Wave.Triangle, 0.6f, 1.6).ToList());

    public static SoundScore ItemUnlocked()
    {
        var notes = Synth.Sequence(0, 0.12, new[] { 72, 76, 79, 84, 0, 79, 84 }, Wave.Square, 0.35f).ToList();
        notes.AddRange(Synth.Sequence(0, 0.12, new[] { 60, 0, 67, 0, 0, 67, 72 }, Wave.Triangle, 0.45f));
        // Seven steps of 0.12 s end at 0.84 s, where this held note enters.
        notes.Add(new Note(0.84, 0.7, Synth.Midi(88), Wave.Sine, 0.4f, 0, 0.01, 0.4));
        return new SoundScore("item-unlocked", notes);
    }

    public static SoundScore GameComplete()
    {
        var notes = Synth.Sequence(0, 0.15, new[] { 67, 72, 76, 79, 76, 79, 84 }, Wave.Triangle, 0.5f).ToList();
        // A bass step lasts two melody steps, so the bass lands on melody notes 1, 3, 5 and 7.
        notes.AddRange(Synth.Sequence(0, 0.3, new[] { 48, 55, 60, 64 }, Wave.Sine, 0.4f));
        return new SoundScore("game-complete", notes);
    }
}
