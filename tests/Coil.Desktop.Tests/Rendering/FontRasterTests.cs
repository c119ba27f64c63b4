using Raylib_cs;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed unsafe class FontRasterTests
{
    [Fact]
    public void The_one_channel_atlas_is_the_coverage_of_every_mipmap_level()
    {
        string file = FontLookup.Find("sans-serif:bold", _ => { }) ?? throw new InvalidOperationException("no system font");
        byte[] data = File.ReadAllBytes(file);
        int[] codepoints = Enumerable.Range(32, 95).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, 24, cps, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 24, 4, 0);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        Raylib.ImageMipmaps(&atlas);
        Assert.True(atlas.Mipmaps > 5);
        int size = atlas.Width, mipmaps = atlas.Mipmaps, pixels = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            pixels += w * h;
        var grayAlpha = new ReadOnlySpan<byte>(atlas.Data, pixels * 2).ToArray();

        var coverage = FontRaster.CoverageOnly(atlas);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            Assert.Equal((size, mipmaps), (coverage.Width, coverage.Mipmaps));
            for (int at = 0; at < pixels; at++)
            {
                Assert.Equal(255, grayAlpha[2 * at]);
                Assert.Equal(grayAlpha[2 * at + 1], ((byte*)coverage.Data)[at]);
            }
            Assert.Contains(grayAlpha.Where((_, i) => i % 2 == 1), a => a is > 0 and < 255);
        }
        finally
        {
            Raylib.UnloadImage(coverage);
        }
    }
}
