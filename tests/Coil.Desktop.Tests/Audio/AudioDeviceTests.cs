using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class AudioDeviceTests
{
    [Fact]
    public void Sources_play_and_stop_with_or_without_a_sound_card()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        using var device = new RaylibAudioDevice(() => host.Engine.Clock, log.Add);
        Assert.Equal(device.IsAvailable, log.Count == 0);
        host.Engine.Scenes.Register("audio", s => s.CreateObject("speaker").AddComponent<AudioSource>());
        host.LoadScene("audio");
        var source = host.Scene!.FindComponent<AudioSource>()!;
        source.Clip = new AudioClip("beep", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.1f).ToArray());
        source.Volume = 0.01f;

        device.Play(source);
        Assert.True(device.IsPlaying(source));
        device.Update();
        device.StopSource(source);
        Assert.False(device.IsPlaying(source));

        source.Loop = true;
        device.Play(source);
        Assert.True(device.IsPlaying(source));
        device.StopSource(source);
        Assert.False(device.IsPlaying(source));
    }
}
