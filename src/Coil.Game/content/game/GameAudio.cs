using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The two mixers, the match music and the sources of the match's own sounds; the level's sound
/// effects are wired by <see cref="LevelContent"/>.
/// </summary>
public static class GameAudio
{
    public static void Build(Scene scene, MatchController c, SoundBank sounds)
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

        c.BackgroundMusic.Add(Source("MatchMusic", sounds[GameSound.MatchMusic], music, 0.7f, loop: true));
        c.CountdownAudio = Source("CountdownAudio", sounds[GameSound.Countdown], sfx);

        // The eating, combo, pickup, level, death and time-up sounds come with the level content.
        c.LevelCompleteSound = Source("LevelComplete", sounds[GameSound.LevelComplete], sfx);
        c.ItemUnlockedSound = Source("ItemUnlocked", sounds[GameSound.ItemUnlocked], sfx);
        c.ScoreCountingSound = Source("ScoreCounting", sounds[GameSound.ScoreCounting], sfx, 0.5f);
        c.EndScoreCountSound = Source("EndScoreCount", sounds[GameSound.EndScoreCount], sfx);
    }
}
