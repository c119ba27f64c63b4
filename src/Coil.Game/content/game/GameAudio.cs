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

        // The eating, combo, pickup, level, death and time-up sounds come with the level content.
        c.LevelCompleteSound = Source("LevelComplete", GameMusic.Arpeggio("LevelComplete", new[] { 67, 72, 76, 79, 84 }, 0.1), sfx);
        c.ItemUnlockedSound = Source("ItemUnlocked", GameMusic.Arpeggio("ItemUnlocked", new[] { 84, 88, 91, 96, 91, 96 }, 0.07, Wave.Triangle), sfx);
        c.ScoreCountingSound = Source("ScoreCounting", GameMusic.Blip("ScoreCounting", 96, 96, 0.03), sfx, 0.5f);
        c.EndScoreCountSound = Source("EndScoreCount", GameMusic.Arpeggio("EndScoreCount", new[] { 84, 91 }, 0.12, Wave.Triangle), sfx);
    }
}
