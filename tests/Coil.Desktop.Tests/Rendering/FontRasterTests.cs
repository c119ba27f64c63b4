/*
 * Checks the pixels of the font atlases by reading their unmanaged memory directly. One path finds
 * a system font, rasterises it into a distance atlas and measures how steeply values rise at a
 * letter's edge. The other builds a gray-and-alpha atlas with raylib, adds mipmaps, and compares
 * each pixel with the one-channel image CoverageOnly makes from it. Both need a system font to be
 * installed and throw when there is none.
 */
using Raylib_cs;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed unsafe class FontRasterTests
{
    // The text shader reads the atlas as 128 on the outline and 64 a texel: a library whose fields
    // were scaled otherwise would draw every letter too bold or too thin.
    [Fact]
    public void The_face_is_one_small_distance_atlas_in_the_scale_the_shader_reads()
    {
        string file = FontLookup.Find("sans-serif:bold", _ => { }) ?? throw new InvalidOperationException("no system font");
        int[] codepoints = FontFace.Codepoints();
        var raster = FontRaster.Rasterise(file, FontFace.RasterSize, codepoints) ?? throw new InvalidOperationException("not rasterised");
        var atlas = raster.Atlas;
        Assert.Equal((PixelFormat.UncompressedGrayscale, 1), (atlas.Format, atlas.Mipmaps));
        Assert.True(atlas.Width * atlas.Height <= 1024 * 600, $"atlas {atlas.Width} x {atlas.Height}");
        // Glyph i must stand for codepoint i, because the rectangle below is looked up by the
        // position of 'l' in the codepoint list.
        Assert.Equal(codepoints, Enumerable.Range(0, codepoints.Length).Select(raster.GlyphCodepoint));

        // A row through the middle of the lower-case l, a plain upright stroke.
        var l = raster.GlyphRect(Array.IndexOf(codepoints, 'l'));
        int y = (int)(l.Y + l.Height / 2), x0 = (int)l.X, x1 = (int)(l.X + l.Width);
        var row = new ReadOnlySpan<byte>((byte*)atlas.Data + y * atlas.Width + x0, x1 - x0).ToArray();
        // Both ends of the row lie outside the outline (below 128) and the middle lies more than
        // one texel inside it (above 192).
        Assert.True(row[0] < 128 && row[^1] < 128 && row.Max() > 128 + 64, string.Join(' ', row));
        // The search starts at 1 so that row[rise - 1] exists; row[0] being below 128 makes this a
        // real crossing.
        int rise = Enumerable.Range(1, row.Length - 1).First(i => row[i] >= 128);
        // One texel across the outline should add 64, give or take 8: 100 to 164 passes, 100 to
        // 180 fails.
        Assert.InRange(row[rise] - row[rise - 1], 56, 72);
        Assert.Equal(0, ((byte*)atlas.Data)[0]);
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_gives_no_raster() =>
        Assert.Null(FontRaster.Rasterise(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf"), FontFace.RasterSize, FontFace.Codepoints()));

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
        // GenImageFontAtlas allocates the rectangles and stores their address here, so they are
        // released with MemFree below.
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 24, 4, 0);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        Raylib.ImageMipmaps(&atlas);
        Assert.True(atlas.Mipmaps > 5);
        int size = atlas.Width, mipmaps = atlas.Mipmaps, pixels = 0;
        // Adds up the pixels of the whole mipmap chain, each side halving but never below 1: a 4 x
        // 2 image gives 8 + 2 + 1 = 11.
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            pixels += w * h;
        // Two bytes a pixel, gray then alpha, copied before the conversion so the comparison does
        // not depend on what happens to the atlas's buffer.
        var grayAlpha = new ReadOnlySpan<byte>(atlas.Data, pixels * 2).ToArray();

        var coverage = FontRaster.CoverageOnly(atlas);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            Assert.Equal((size, mipmaps), (coverage.Width, coverage.Mipmaps));
            for (int at = 0; at < pixels; at++)
            {
                // Gray is 255 throughout, so the alpha byte alone carries the glyph's shape.
                Assert.Equal(255, grayAlpha[2 * at]);
                Assert.Equal(grayAlpha[2 * at + 1], ((byte*)coverage.Data)[at]);
            }
            // Partly covered pixels must exist, or a blank atlas would pass the loop above.
            Assert.Contains(grayAlpha.Where((_, i) => i % 2 == 1), a => a is > 0 and < 255);
        }
        finally
        {
            Raylib.UnloadImage(coverage);
        }
    }
}
