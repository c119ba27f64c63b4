using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>An audio test that needs a working device: ALSA's null one, where ALSA is installed.</summary>
public sealed class SoundCardFactAttribute : FactAttribute
{
    public SoundCardFactAttribute()
    {
        if (!NullSoundCard.UseInThisProcess()) Skip = "ALSA is not installed, so there is no null sound card to play on.";
    }
}

public sealed class AudioDeviceTests
{
    private static AudioClip Tone(string name, double seconds, int rate = 22050) =>
        new(name, Enumerable.Range(0, (int)(seconds * rate)).Select(i => (short)(Math.Sin(i * 0.05) * 3000)).ToArray(), rate);

    [Fact]
    public void Sources_play_and_stop_with_or_without_a_sound_card()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        using var device = new RaylibAudioDevice(() => host.Engine.Clock, log.Add);
        Assert.Equal(device.IsAvailable, log.Count == 0);
        Assert.Equal(device.IsAvailable, device.Audible);
        host.Engine.Scenes.Register("audio", s => s.CreateObject("speaker").AddComponent<AudioSource>());
        host.LoadScene("audio");
        var source = host.Scene!.FindComponent<AudioSource>()!;
        source.Clip = new AudioClip("beep", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.1f).ToArray());
        source.Volume = 0.01f;

        device.Play(source);
        // A sound card here is ALSA's null one, which plays faster than real time: a one-shot may be over at once.
        if (!device.IsAvailable) Assert.True(device.IsPlaying(source));
        device.Update();
        device.StopSource(source);
        Assert.False(device.IsPlaying(source));

        source.Loop = true;
        device.Play(source);
        Assert.True(device.IsPlaying(source));
        device.StopSource(source);
        Assert.False(device.IsPlaying(source));
    }

    [SoundCardFact]
    public void On_a_sound_card_a_short_clip_is_converted_once_for_all_its_sources_and_a_long_one_is_streamed()
    {
        HeadlessHost? host = null;
        var log = new List<string>();
        using var device = new RaylibAudioDevice(() => host!.Engine.Clock, log.Add);
        host = new HeadlessHost(new EngineOptions { Audio = device });
        Assert.True(device.Audible, "the null sound card did not open: " + string.Join(" ", log));
        var beep = Tone("beep", 0.5);
        var tick = Tone("tick", 0.4, 44100); // a short loop: one sound, restarted when it ends
        var jingle = Tone("jingle", 1.5);
        var music = Tone("music", 10);
        var mixed = AudioClip.Generated("mixed", beep.SampleCount, beep.SampleRate, beep.OpenReader); // made as it plays: streamed, short as it is
        AudioSource a = null!, b = null!, ticking = null!, fanfare = null!, song = null!, made = null!;
        host.Engine.Scenes.Register("audio", s =>
        {
            var o = s.CreateObject("speakers");
            AudioSource Add(AudioClip clip, bool loop = false) => o.AddComponent(new AudioSource { Clip = clip, Loop = loop, Volume = 0.01f });
            (a, b, ticking, fanfare, song, made) = (Add(beep), Add(beep), Add(tick, loop: true), Add(jingle), Add(music, loop: true), Add(mixed, loop: true));
        });
        host.LoadScene("audio");

        a.Play();
        b.Play();
        a.Play(); // again: the same sound from its start
        ticking.Play();
        Assert.Equal((2, 0), (device.ConvertedClips, device.StreamedVoices));
        // (The null card plays faster than real time, so whether a one-shot still plays is not asked here.)

        fanfare.Play();
        song.Play();
        made.Play();
        Assert.Equal((2, 3), (device.ConvertedClips, device.StreamedVoices));
        for (int frame = 0; frame < 30; frame++)
        {
            device.Update();
            Assert.True(song.IsPlaying && ticking.IsPlaying && made.IsPlaying, $"a loop stopped at frame {frame}");
        }

        song.Play(); // from the start again: the same stream, nothing converted
        Assert.Equal(2, device.ConvertedClips);
        song.Stop();
        ticking.Stop();
        fanfare.Stop();
        made.Stop();
        Assert.False(song.IsPlaying || ticking.IsPlaying || fanfare.IsPlaying || made.IsPlaying);
        Assert.Equal(0, device.StreamedVoices);
    }
}
