using Coil.Engine;

namespace Coil.Services.Platform;

/// <summary>The platform's background music: the clips it may be asked for and the one source playing in its screens.</summary>
internal sealed class PlatformMusic
{
    private readonly Dictionary<string, Func<AudioClip>> clips = new(StringComparer.Ordinal);
    private string? chosen;
    private AudioSource? source;

    public void Register(string name, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        clips[name] = () => clip;
    }

    /// <summary>A clip made when it is first played, so registering costs nothing.</summary>
    public void Register(string name, Func<AudioClip> clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        clips[name] = clip;
    }

    /// <summary>Chooses the music; it starts at once when a platform screen is showing.</summary>
    public void Choose(string fileName, GameEngine engine, float volume)
    {
        chosen = fileName;
        if (engine.CurrentScene is { } scene && IsPlatformScene(scene.Name)) Start(scene, volume);
    }

    public void Start(Scene scene, float volume)
    {
        if (source is { GameObject.IsDestroyed: false } old && ReferenceEquals(old.Scene, scene)) old.Stop();
        source = null;
        if (chosen == null || !clips.TryGetValue(chosen, out var clip)) return;
        var obj = scene.CreateObject("PlatformMusic");
        source = obj.AddComponent(new AudioSource { Clip = clip(), Loop = true, Volume = volume });
        source.Play();
    }

    public void SetVolume(float volume)
    {
        if (source is { GameObject.IsDestroyed: false } playing) playing.Volume = volume;
    }

    public static bool IsPlatformScene(string name) => name is LocalTournamentPlatform.LobbyScene or LocalTournamentPlatform.ResultsScene;
}
