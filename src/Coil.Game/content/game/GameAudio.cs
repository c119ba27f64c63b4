using Coil.Engine;

namespace Coil.Game;

/// <summary>The two mixers, the match music and every sound-effect source of the match.</summary>
public static class GameAudio
{
    public static void Build(Scene scene, MatchController c)
    {
        c.SFXMixer = new AudioMixer("SFXMixer");
        c.MusicMixer = new AudioMixer("MusicMixer");
        c.SFXMixer.SetFloat(Constants.SFXVolumeKey, 0);
        c.MusicMixer.SetFloat(Constants.MusicVolumeKey, 0);
        var sfx = new AudioMixerGroup(c.SFXMixer, Constants.SFXVolumeKey);
        var music = new AudioMixerGroup(c.MusicMixer, Constants.MusicVolumeKey);

        var root = scene.CreateObject("Audio");
        AudioSource Source(string name, AudioClip clip, AudioMixerGroup group, float volume = 1f, bool loop = false)
        {
            var src = root.AddChild(name).AddComponent<AudioSource>();
            src.Clip = clip;
            src.Output = group;
            src.Volume = volume;
            src.Loop = loop;
            return src;
        }

        c.BackgroundMusic.Add(Source("MatchMusic", GameMusic.MatchLoop(), music, 0.7f, loop: true));
        c.CountdownAudio = Source("CountdownAudio", GameMusic.Countdown(), sfx);

        c.FruitEatSound = Source("FruitEat", GameMusic.Blip("FruitEat", 72, 84, 0.09), sfx, 0.8f);
        c.ComboFruitEatSound = Source("ComboFruitEat", GameMusic.Arpeggio("ComboFruitEat", new[] { 79, 86 }, 0.06), sfx, 0.8f);
        for (int level = 2; level <= 7; level++)
        {
            int b = 64 + (level - 2) * 2;
            c.ComboSounds.Add(Source("Combo" + level, GameMusic.Arpeggio("Combo" + level, new[] { b, b + 4, b + 7, b + 12 }, 0.06), sfx, 0.8f));
        }
        c.PowerUpSound = Source("PowerUp", GameMusic.Arpeggio("PowerUp", new[] { 72, 76, 79, 84, 88 }, 0.05, Wave.Triangle), sfx);
        c.LevelClearedSound = Source("LevelCleared", GameMusic.Arpeggio("LevelCleared", new[] { 72, 76, 79, 84, 0, 84 }, 0.11), sfx);
        c.LevelCompleteSound = Source("LevelComplete", GameMusic.Arpeggio("LevelComplete", new[] { 67, 72, 76, 79, 84 }, 0.1), sfx);
        c.DieSound = Source("Die", GameMusic.Crash("Die", 0.45), sfx);
        c.DieSoundAlt = Source("DieAlt", GameMusic.Crash("DieAlt", 0.35), sfx);
        c.FinalDeathSound = Source("FinalDeath", GameMusic.Arpeggio("FinalDeath", new[] { 67, 63, 60, 55 }, 0.18, Wave.Saw), sfx);
        c.TimesUpSound = Source("TimesUp", GameMusic.Arpeggio("TimesUp", new[] { 79, 76, 72, 0, 72 }, 0.14), sfx);
        c.ItemUnlockedSound = Source("ItemUnlocked", GameMusic.Arpeggio("ItemUnlocked", new[] { 84, 88, 91, 96, 91, 96 }, 0.07, Wave.Triangle), sfx);
        c.ScoreCountingSound = Source("ScoreCounting", GameMusic.Blip("ScoreCounting", 96, 96, 0.03), sfx, 0.5f);
        c.EndScoreCountSound = Source("EndScoreCount", GameMusic.Arpeggio("EndScoreCount", new[] { 84, 91 }, 0.12, Wave.Triangle), sfx);
    }
}
