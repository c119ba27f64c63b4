/*
 * Checks the engine's camera, particles, audio, video, log and host services. A test that needs a
 * scene makes its own TestWorld, adds a component, moves time with Step or Host.RunSeconds and
 * reads the component's state; the mixer, log and host tests build their objects directly.
 * Clock.TimeScale separates scaled from real time: at zero, particles must stand still while sound
 * and video run on. The classes hold no fields, so tests share nothing through them.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The view is 9 by 16 units around a camera above the origin, so the expected result is x / 9
    /// + 0.5 and z / 16 + 0.5: x = -4.5 with z = 8 gives (0, 1).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f)]     // straight below the camera: centre of view
    [InlineData(4.5f, 0f, 0f, 1f, 0.5f)]     // half the view's width to the right
    [InlineData(-4.5f, 0f, 8f, 0f, 1f)]      // top-left corner: +z is up the view
    [InlineData(0f, -20f, -8f, 0.5f, 0f)]    // height does not matter looking straight down
    public void World_to_viewport_looking_straight_down(float x, float y, float z, float vx, float vy)
    {
        var w = new TestWorld();
        var cam = w.Add<Camera>("camera");
        cam.OrthographicSize = 8;              // 16 high, 9 wide
        cam.Transform.LocalPosition = new Vector3(0, 30, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.True(v.Z > 0, "in front of the camera");
    }

    [Fact]
    public void The_point_the_camera_looks_at_is_the_centre_of_view_at_any_pitch()
    {
        var w = new TestWorld();
        var cam = w.Add<Camera>("camera");
        cam.Transform.LocalPosition = new Vector3(13, 40, 25);
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        // A point 17 units along Forward must land in the middle whatever the position and tilt.
        // The third component must give the 17 back, so Z is a distance along the view and not a
        // value from 0 to 1.
        var v = cam.WorldToViewportPoint(cam.Transform.Position + cam.Forward * 17);
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
        Assert.Equal(17f, v.Z, 3);
    }
}

public class ParticleEmitterTests
{
    [Fact]
    public void A_burst_flies_out_from_the_emitter_and_fades_out_on_scaled_time()
    {
        var w = new TestWorld();
        var e = w.Add<ParticleEmitter>("sparks");
        e.Transform.LocalPosition = new Vector3(3, 0, 4);
        e.BurstCount = 40;
        e.Lifetime = 0.5f;
        e.Play();
        Assert.Equal(40, e.AliveCount);
        Assert.All(e.Alive.ToArray(), p => Assert.Equal(new Vector3(3, 0, 4), p.Position));
        // With the time scale at zero, sixty steps must not age the particles, although they live
        // for only 0.5 s.
        w.Clock.TimeScale = 0;
        w.Step(60);
        Assert.Equal(40, e.AliveCount);
        w.Clock.TimeScale = 1;
        w.Step(3);
        Assert.All(e.Alive.ToArray(), p => Assert.True(p.Position.Y > 0, "bursts go upward first"));
        // 0.6 s is longer than the 0.5 s lifetime, so the whole burst must be gone, and the Emit
        // calls below start from an empty emitter.
        w.Host.RunSeconds(0.6);
        Assert.Equal(0, e.AliveCount);
        // Emit goes by its own argument and not by BurstCount, which is still 40; asking for zero
        // adds nothing and removes nothing.
        e.Emit(100);
        e.Emit(0);
        Assert.Equal(100, e.AliveCount);
    }

    [Fact]
    public void Random_points_lie_inside_the_unit_sphere()
    {
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var rng = new Random(3);
        for (int i = 0; i < 1000; i++) Assert.True(RandomPoint.InsideUnitSphere(rng).LengthSquared() <= 1f);
    }
}

public class AudioTests
{
    /// <summary>
    /// At 1000 samples a second 0.1 s gives 100 samples, the same length as the LengthOnly clip
    /// below.
    /// </summary>
    private static AudioClip Clip(double seconds) => new("beep", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The gain is 10^(dB / 20), so -20 dB gives 0.1. It has a floor of 0.0001, which is -80 dB,
    /// and negative infinity must end there too, not at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0.0001f)]
    [InlineData(-500f, 0.0001f)]            // clamped to the mixer's floor
    [InlineData(float.NegativeInfinity, 0.0001f)]
    [InlineData(6.0206f, 2f)]
    public void Mixer_gain_follows_decibels(float decibels, float gain)
    {
        var mixer = new AudioMixer("Main");
        Assert.True(mixer.SetFloat("MusicVolume", decibels));
        Assert.Equal(gain, mixer.Gain("MusicVolume"), 4);
        // A parameter that was never set must leave the sound unchanged, at gain 1.
        Assert.Equal(1f, mixer.Gain("Other"));
    }

    [Fact]
    public void Mixer_refuses_nan_and_keeps_the_old_value()
    {
        var mixer = new AudioMixer("Main");
        mixer.SetFloat("v", -20);
        // A refused value returns false and leaves the earlier -20 in place. A stored NaN would
        // turn the gains computed from it into NaN.
        Assert.False(mixer.SetFloat("v", float.NaN));
        Assert.True(mixer.GetFloat("v", out float db));
        Assert.Equal(-20f, db);
        Assert.False(mixer.GetFloat("missing", out _));
    }

    [Fact]
    public void Source_gain_combines_its_volume_and_its_mixer_group()
    {
        var w = new TestWorld();
        var mixer = new AudioMixer("Main");
        // This is about -6.02 dB, a gain of 0.5; times the source's own volume of 0.5 it gives
        // 0.25.
        mixer.SetFloat("SfxVolume", 20f * MathF.Log10(0.5f));
        var src = w.Add<AudioSource>("sfx");
        src.Volume = 0.5f;
        src.Output = new AudioMixerGroup(mixer, "SfxVolume");
        Assert.Equal(0.25f, src.EffectiveGain, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a clip that keeps only its length, as a bank makes for a device that is not heard
    public void Silent_device_plays_for_the_clip_length_in_real_time(bool lengthOnly)
    {
        var w = new TestWorld(10_000);
        var src = w.Add<AudioSource>("sfx");
        src.Play();
        Assert.False(src.IsPlaying);           // no clip, nothing plays
        Assert.False(w.Engine.Audio.Audible);
        src.Clip = lengthOnly ? AudioClip.LengthOnly("beep", 100, 1000) : Clip(0.1);
        src.Play();
        w.Clock.TimeScale = 0;                 // pausing the game does not stop sound
        // Ten steps of this world cover the 0.1 s clip, so it must still play after nine and have
        // ended after the tenth.
        w.Step(9);
        Assert.True(src.IsPlaying);
        w.Step();
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        // A hundred steps are about ten clip lengths, so only looping can keep the source playing.
        w.Step(100);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        src.Play();
        // The source is still looping here, so the sound can end only because its owner was
        // destroyed.
        w.Scene.Destroy(src.GameObject);
        w.Step();
        Assert.False(src.IsPlaying);
        var device = (SilentAudioDevice)w.Engine.Audio;
        // Three calls to Play came after a clip was set. The first call had none and must leave no
        // entry.
        Assert.Equal(["beep", "beep", "beep"], device.Played);
    }
}

public class VideoTests
{
    [Fact]
    public void Prepare_paints_the_first_frame_and_play_paints_on_real_time()
    {
        var w = new TestWorld(10_000);
        var times = new List<double>();
        // The painter writes the clip time into the red channel, 0.2 s as 20, so a pixel tells
        // which moment was painted last. The 0.5 s clip reaches 50 at most, which fits a byte.
        var clip = new VideoClip("tutorial", 8, 4, 0.5, (tex, t) =>
        {
            times.Add(t);
            tex.Fill(new Color((byte)(t * 100), 0, 0));
        });
        var player = w.Add<VideoPlayer>("video");
        player.Play();                          // no clip yet
        Assert.False(player.IsPlaying);
        player.Clip = clip;
        player.Prepare();
        Assert.True(player.IsPrepared);
        Assert.Equal([0.0], times);
        var tex = player.OutputTexture!;
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        // Taken after Prepare, so the comparison below counts only repaints made during play.
        int version = tex.Version;
        w.Clock.TimeScale = 0;
        player.Play();
        w.Host.RunSeconds(0.2);
        Assert.True(tex.Version > version + 3);
        Assert.Equal(0.2, player.ClipTime, 3);
        Assert.Equal((byte)(times[^1] * 100), tex.GetPixel(7, 3).R);
        // 0.2 s and 0.4 s together pass the 0.5 s end, so the time wraps to about 0.1 s. Looping
        // has not been set yet: the test relies on it being on by default.
        w.Host.RunSeconds(0.4);                 // loops past its end
        Assert.True(player.IsPlaying);
        Assert.InRange(player.ClipTime, 0, 0.5);
        player.Looping = false;
        // From about 0.1 s another 0.5 s runs past the end. Without looping the player must stop
        // there and keep ClipTime at the full length, not wrap to zero.
        w.Host.RunSeconds(0.5);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5, player.ClipTime, 6);
    }
}

public class EngineServicesTests
{
    [Fact]
    public void Log_writes_only_while_enabled()
    {
        // The log hands finished lines to this delegate, so the list shows the error prefix as
        // well as what was dropped while disabled.
        var lines = new List<string>();
        var log = new EngineLog(lines.Add);
        log.Log("one");
        log.LogError("two");
        log.Enabled = false;
        log.Log("three");
        log.LogError("four");
        Assert.Equal(["one", "error: two"], lines);
    }

    /// <summary>
    /// An accepted address must reach the host exactly as given, upper case included, and log
    /// nothing. A refused one, null and empty included, must leave one log line and not reach the
    /// host.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://example.org; rm -rf ~", false)] // not a well-formed address
    public void OpenUrl_accepts_only_web_addresses(string? url, bool opened)
    {
        var host = new NullHostServices();
        var lines = new List<string>();
        var engine = new GameEngine(new EngineOptions { Host = host, Log = new EngineLog(lines.Add) });
        Assert.Equal(opened, engine.OpenUrl(url));
        Assert.Equal(opened ? [url!] : [], host.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, lines.Count);
    }

    [Fact]
    public void Quit_reaches_the_host()
    {
        var host = new NullHostServices();
        var engine = new GameEngine(new EngineOptions { Host = host });
        engine.Quit();
        Assert.True(engine.QuitRequested);
        Assert.True(host.QuitCalled);
    }
}
