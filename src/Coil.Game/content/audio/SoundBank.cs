using Coil.Engine;

namespace Coil.Game;

/// <summary>Every clip the game plays, by what it is for.</summary>
public enum GameSound
{
    MenuMusic, MenuClick,
    MatchMusic, Countdown,
    FruitEat, ComboFruitEat, Combo2, Combo3, Combo4, Combo5, Combo6, Combo7,
    PowerUp, LevelCleared, Die, DieAlt, FinalDeath, TimesUp,
    LevelComplete, ItemUnlocked, ScoreCounting, EndScoreCount,
    // The end-of-match panels' own, for a scene that has not supplied the match's.
    SummaryItemUnlocked, SummaryEndScoreCount, SummaryGameComplete,
}

/// <summary>
/// The game's sounds and music, each synthesised once and then shared by every scene that plays it:
/// a match build takes its clips from here instead of synthesising (and allocating) them again.
/// <see cref="SynthesiseInBackground"/> fills the bank on a worker while the window opens; a clip
/// asked for before the worker reaches it is synthesised on the spot, one the worker is busy with
/// is waited for. The menus' music keeps only its peak and is mixed again as it is played, so its
/// samples are never held. A bank for a device that is not heard holds each clip's
/// length only and synthesises nothing: the silent device's timing needs no more.
/// </summary>
public sealed class SoundBank
{
    private static readonly int Count = Enum.GetValues<GameSound>().Length;
    private readonly Lazy<AudioClip>[] clips = new Lazy<AudioClip>[Count];

    /// <param name="withSamples">False for a device that is not heard: clips keep their lengths, no samples are made or held.</param>
    public SoundBank(bool withSamples = true)
    {
        WithSamples = withSamples;
        for (int i = 0; i < Count; i++)
        {
            var sound = (GameSound)i;
            clips[i] = new Lazy<AudioClip>(() => Make(ScoreOf(sound), withSamples), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>The bank the device needs: samples only when what it plays is heard.</summary>
    public static SoundBank For(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return new SoundBank(device.Audible);
    }

    public bool WithSamples { get; }

    public AudioClip this[GameSound sound] => clips[(int)sound].Value;

    /// <summary>Synthesises every clip not made yet on worker threads, side by side, whichever scene comes first; lengths alone need no workers.</summary>
    public Task SynthesiseInBackground() =>
        WithSamples ? Task.Run(() => Parallel.For(0, Count, i => _ = clips[i].Value)) : Task.CompletedTask;

    /// <summary>
    /// Clips longer than this are mixed as they are played (a device streams them) and never held:
    /// the menus' music, 2.7 MB of samples. Mixing a quarter second of it costs about a millisecond
    /// of the main thread, four times a second, so the match's clips stay held and its frames pay none.
    /// </summary>
    public const double MadeAsPlayedAbove = 10.0;

    private static AudioClip Make(SoundScore score, bool withSamples)
    {
        var measured = Synth.Measure(score);
        if (!withSamples) return measured;
        return measured.Length > MadeAsPlayedAbove ? Synth.Stream(score) : Synth.Render(score);
    }

    private static SoundScore ScoreOf(GameSound sound) => sound switch
    {
        GameSound.MenuMusic => MenuAudio.Music(),
        GameSound.MenuClick => MenuAudio.Click(),
        GameSound.MatchMusic => GameMusic.MatchLoop(),
        GameSound.Countdown => GameMusic.Countdown(),
        GameSound.FruitEat => LevelSounds.FruitEat(),
        GameSound.ComboFruitEat => LevelSounds.ComboFruitEat(),
        >= GameSound.Combo2 and <= GameSound.Combo7 => LevelSounds.Combo(2 + (sound - GameSound.Combo2)),
        GameSound.PowerUp => LevelSounds.PowerUp(),
        GameSound.LevelCleared => LevelSounds.LevelCleared(),
        GameSound.Die => LevelSounds.Die(),
        GameSound.DieAlt => LevelSounds.DieAlt(),
        GameSound.FinalDeath => LevelSounds.FinalDeath(),
        GameSound.TimesUp => LevelSounds.TimesUp(),
        GameSound.LevelComplete => GameMusic.Arpeggio("LevelComplete", new[] { 67, 72, 76, 79, 84 }, 0.1),
        GameSound.ItemUnlocked => GameMusic.Arpeggio("ItemUnlocked", new[] { 84, 88, 91, 96, 91, 96 }, 0.07, Wave.Triangle),
        GameSound.ScoreCounting => EndOfMatchSounds.ScoreCounting(),
        GameSound.EndScoreCount => GameMusic.Arpeggio("EndScoreCount", new[] { 84, 91 }, 0.12, Wave.Triangle),
        GameSound.SummaryItemUnlocked => EndOfMatchSounds.ItemUnlocked(),
        GameSound.SummaryEndScoreCount => EndOfMatchSounds.EndScoreCount(),
        GameSound.SummaryGameComplete => EndOfMatchSounds.GameComplete(),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };
}
