/*
 * Checks how an audio clip stores float samples as 16-bit values and how a clip that knows only
 * its length differs from one that holds data.
 */
namespace Coil.Engine.Tests;

public class AudioClipTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]       // rounded, not truncated
    [InlineData(-0.25f, -8192)]
    [InlineData(3f, 32767)]         // clipped at full scale
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]      // a fault upstream plays as silence
    [InlineData(float.PositiveInfinity, 0)]
    public void Samples_are_kept_at_16_bits(float sample, short expected)
    {
        // The leading 0 makes two samples, so at 1000 samples a second the clip lasts 2 / 1000 s.
        var clip = new AudioClip("one", new[] { 0f, sample }, 1000);
        Assert.Equal(new short[] { 0, expected }, clip.Samples);
        Assert.Equal(2 / 1000.0, clip.Length);
        // Non-finite input is skipped here because it is stored as 0, while Math.Clamp would give
        // NaN or 1.
        if (float.IsFinite(sample)) Assert.Equal(Math.Clamp(sample, -1f, 1f), clip.Sample(1), 0.0001f);
    }

    [Fact]
    public void A_clip_of_its_length_only_holds_no_samples()
    {
        // 132300 samples at 22050 a second last 6 s, though no sample data exists.
        var clip = AudioClip.LengthOnly("music", 44100 * 3, 22050);
        Assert.Equal((6.0, 132300, false), (clip.Length, clip.SampleCount, clip.HasSamples));
        Assert.Empty(clip.Samples);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.LengthOnly("bad", -1, 22050));
        Assert.True(new AudioClip("empty", Array.Empty<short>(), 22050).HasSamples); // empty, but all it has
    }
}
