using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The glyphs of one font file rasterised at a few sizes into atlas images, in memory only: no
/// window is needed, so it runs on a worker thread while the window opens. <see cref="Upload"/>
/// (main thread, window open) turns each atlas into a texture and hands its glyphs to a Font.
/// </summary>
internal sealed unsafe class FontRaster
{
    /// <summary>Padding around each glyph in the atlas, as the window library's own font loader uses.</summary>
    private const int GlyphPadding = 4;

    private readonly Atlas[] atlases;

    private readonly struct Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public int Size { get; } = size;
        public int Count { get; } = count;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Image { get; } = image;
    }

    private FontRaster(Atlas[] atlases) => this.atlases = atlases;

    /// <summary>The file rasterised at every size, or null when it cannot be read or holds no glyphs.</summary>
    /// <param name="codepoints">The glyphs of each size, in the order of <paramref name="sizes"/>.</param>
    public static FontRaster? Rasterise(string path, int[] sizes, int[][] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var atlases = new Atlas[sizes.Length];
        fixed (byte* file = data)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                int count = codepoints[i].Length;
                GlyphInfo* glyphs;
                fixed (int* cps = codepoints[i]) glyphs = Raylib.LoadFontData(file, data.Length, sizes[i], cps, count, FontType.Default);
                if (glyphs == null)
                {
                    for (int j = 0; j < i; j++) Free(atlases[j]);
                    return null;
                }
                Rectangle* recs = null;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, sizes[i], GlyphPadding, 0);
                // The mipmaps too: made here, they cost the main thread nothing at upload.
                Raylib.ImageMipmaps(&image);
                image = CoverageOnly(image);
                // Drawing reads the atlas only: the glyphs' own bitmaps are not needed once it is built.
                for (int g = 0; g < count; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = default;
                }
                atlases[i] = new Atlas(sizes[i], count, glyphs, recs, image);
            }
        }
        return new FontRaster(atlases);
    }

    /// <summary>Fonts with their atlases (and their mipmaps) on the graphics card; this raster is used up.</summary>
    public Font[] Upload()
    {
        var fonts = new Font[atlases.Length];
        for (int i = 0; i < atlases.Length; i++)
        {
            var a = atlases[i];
            var font = new Font
            {
                BaseSize = a.Size,
                GlyphCount = a.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = a.Glyphs,
                Recs = a.Recs,
                Texture = Raylib.LoadTextureFromImage(a.Image),
            };
            Raylib.UnloadImage(a.Image);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            fonts[i] = font;
        }
        return fonts;
    }

    /// <summary>
    /// The atlas's coverage alone: the library's atlas is grey and alpha with the grey always white,
    /// so one channel (drawn by <see cref="TextShader"/>) holds the same picture in half the memory.
    /// Taken from the finished mipmaps, so every level is exactly the alpha it had. Frees the input.
    /// </summary>
    internal static Image CoverageOnly(Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha) return grayAlpha;
        int pixels = 0;
        for (int level = 0, w = grayAlpha.Width, h = grayAlpha.Height; level < grayAlpha.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            pixels += w * h;
        var from = new ReadOnlySpan<byte>(grayAlpha.Data, pixels * 2);
        var data = (byte*)Raylib.MemAlloc((uint)pixels);
        var to = new Span<byte>(data, pixels);
        for (int i = 0; i < pixels; i++) to[i] = from[2 * i + 1];
        var coverage = grayAlpha;
        coverage.Data = data;
        coverage.Format = PixelFormat.UncompressedGrayscale;
        Raylib.UnloadImage(grayAlpha);
        return coverage;
    }

    private static void Free(Atlas a)
    {
        Raylib.UnloadFontData(a.Glyphs, a.Count);
        Raylib.MemFree(a.Recs);
        Raylib.UnloadImage(a.Image);
    }
}
