using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The audio a rules-only match needs: the mixers and the sources the match starts and stops,
/// without clips, so nothing is synthesised. Playing a source without a clip does nothing.
/// </summary>
public static class SilentAudio
{
    public static void Build(Scene scene, MatchController c)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(c);
        c.SFXMixer = new AudioMixer("SFXMixer");
        c.MusicMixer = new AudioMixer("MusicMixer");
        var root = scene.CreateObject("Audio");
        c.BackgroundMusic.Add(root.AddChild("MatchMusic").AddComponent<AudioSource>());
        c.CountdownAudio = root.AddChild("CountdownAudio").AddComponent<AudioSource>();
    }
}
