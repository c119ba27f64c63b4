using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// Plays the game's synthesised clips through the window library's audio. Each clip becomes one
/// sound, shared by its sources through aliases, converted once to the device's format; a clip
/// longer than a second (the music, the longer jingles) is streamed from its 16-bit samples
/// instead (<see cref="StreamedClip"/>), so no converted copy of it is kept. Volumes follow the
/// sources' mixer gains every frame and looping sounds start again when they end. Without an audio
/// device it keeps the silent device's timing, so the game behaves the same.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();
    private readonly Func<Clock>? clock;
    private SilentAudioDevice? silentDevice;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        public StreamedClip? Stream;
        public bool Looping;
    }

    public RaylibAudioDevice(Func<Clock> clock, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            SoundLibraryQuiet.Apply();
            // A missing device is reported below in one line; the window library's own warning would repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsAvailable = false;
        }
        if (!IsAvailable)
        {
            log("No audio device: the game runs silently.");
            this.clock = clock;
        }
    }

    public bool IsAvailable { get; }

    public bool Audible => IsAvailable;

    public bool NoDevice => !IsAvailable;

    /// <summary>Clips held converted to the device's format, each once however many sources play it.</summary>
    internal int ConvertedClips => clips.Count;

    internal int StreamedVoices => voices.Values.Count(v => v.Stream != null);

    // Created on first use: the engine that owns the clock is built after this device.
    private SilentAudioDevice? Fallback => clock == null ? null : silentDevice ??= new SilentAudioDevice(clock());

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Fallback != null) { Fallback.Play(source); return; }
        var clip = source.Clip;
        if (clip == null || clip.SampleCount == 0 || !clip.CanBeRead) return;
        bool streamed = StreamedClip.Suits(clip);
        if (voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            Release(source, voice);
            voice = null;
        }
        if (voice == null)
        {
            voice = streamed
                ? new Voice { Clip = clip, Stream = new StreamedClip(clip) }
                : new Voice { Clip = clip, Alias = Raylib.LoadSoundAlias(SoundFor(clip)) };
            voices[source] = voice;
        }
        voice.Looping = source.Loop;
        float gain = Gain(source);
        if (voice.Stream != null) { voice.Stream.Play(gain, voice.Looping); return; }
        Raylib.SetSoundVolume(voice.Alias, gain);
        Raylib.PlaySound(voice.Alias);
    }

    private static float Gain(AudioSource source) => Math.Clamp(source.EffectiveGain, 0, 4);

    public void StopSource(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Fallback != null) { Fallback.StopSource(source); return; }
        if (voices.TryGetValue(source, out var voice)) Release(source, voice);
    }

    public bool IsPlaying(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Fallback != null) return Fallback.IsPlaying(source);
        if (!voices.TryGetValue(source, out var voice)) return false;
        return voice.Looping || (voice.Stream?.Playing ?? Raylib.IsSoundPlaying(voice.Alias));
    }

    /// <summary>Once a frame: follows volume changes, restarts loops, frees finished voices.</summary>
    public void Update()
    {
        if (Fallback != null || voices.Count == 0) return;
        finished.Clear();
        foreach (var (source, voice) in voices)
        {
            voice.Looping = source.Loop;
            if (voice.Stream is { } stream)
            {
                // Kept when it ends: the source's next play reuses the stream and its buffers.
                if (!stream.Playing) continue;
                stream.Feed(voice.Looping);
                stream.SetVolume(Gain(source));
                continue;
            }
            bool playing = Raylib.IsSoundPlaying(voice.Alias);
            if (!playing && !voice.Looping) { finished.Add(source); continue; }
            Raylib.SetSoundVolume(voice.Alias, Gain(source));
            if (!playing) Raylib.PlaySound(voice.Alias);
        }
        for (int i = 0; i < finished.Count; i++) Release(finished[i], voices[finished[i]]);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var pcm = clip.Samples;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    private void Release(AudioSource source, Voice voice)
    {
        Unload(voice);
        voices.Remove(source);
    }

    private static void Unload(Voice voice)
    {
        if (voice.Stream != null) { voice.Stream.Dispose(); return; }
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        foreach (var v in voices.Values) Unload(v);
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
