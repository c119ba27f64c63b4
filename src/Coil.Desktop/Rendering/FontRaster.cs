using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The glyphs of one font file as a signed-distance atlas image, in memory only: no window is
/// needed, so it runs on a worker thread while the window opens. <see cref="Upload"/> (main thread,
/// window open) turns the atlas into a texture and hands its glyphs to a Font.
/// </summary>
internal sealed unsafe class FontRaster
{
    /// <summary>
    /// Gap between glyphs in the atlas. Each distance glyph already carries a border that fades to
    /// zero, so one texel keeps a neighbour out of reach of the bilinear filter.
    /// </summary>
    private const int GlyphPadding = 1;

    private readonly int size, count;
    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private Image image;

    private FontRaster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        this.size = size;
        this.count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.image = image;
    }

    /// <summary>The atlas image until it is uploaded, for tests.</summary>
    internal Image Atlas => image;

    internal Rectangle GlyphRect(int index) => recs[index];

    /// <summary>The glyphs as a font that measures text but has no texture, for tests without a window; never to be unloaded.</summary>
    internal Font MeasuringOnly => new() { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };

    internal int GlyphCodepoint(int index) => glyphs[index].Value;

    internal int Size => size;
    internal int Count => count;
    internal GlyphInfo Glyph(int index) => glyphs[index];

    /// <summary>A raster from parts the window library's allocator made (<see cref="FontRasterCache"/>); it owns them from here.</summary>
    internal static FontRaster FromParts(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image) => new(size, count, glyphs, recs, image);

    /// <summary>The file's glyphs as distance fields at one size, or null when it cannot be read or holds no glyphs.</summary>
    public static FontRaster? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        int count = codepoints.Length;
        var glyphs = DistanceGlyphs(data, size, codepoints);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = CoverageOnly(Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0));
        CropToGlyphs(ref image, recs, count);
        // Drawing reads the atlas only: the glyphs' own fields are not needed once it is built.
        for (int g = 0; g < count; g++)
        {
            Raylib.UnloadImage(glyphs[g].Image);
            glyphs[g].Image = default;
        }
        return new FontRaster(size, count, glyphs, recs, image);
    }

    /// <summary>A font with its atlas on the graphics card; this raster is used up.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(image),
        };
        Raylib.UnloadImage(image);
        image = default;
        // Distances interpolate well: bilinear at every size, and no mipmaps to hold.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Distance fields take ten times as long as coverage (about 200 ms for the whole set on one
    /// core), longer than the window takes to open: the set is split across a few threads, every
    /// n-th glyph to each so they get alike shares, and put back in its order.
    /// </summary>
    private static GlyphInfo* DistanceGlyphs(byte[] data, int size, int[] codepoints)
    {
        int parts = Math.Clamp(Environment.ProcessorCount / 2, 1, 4), count = codepoints.Length;
        int ShareLength(int part) => (count - part + parts - 1) / parts;
        var shares = new nint[parts];
        Parallel.For(0, parts, part =>
        {
            int[] mine = new int[ShareLength(part)];
            for (int i = 0; i < mine.Length; i++) mine[i] = codepoints[part + i * parts];
            fixed (byte* file = data)
            fixed (int* cps = mine)
                shares[part] = (nint)Raylib.LoadFontData(file, data.Length, size, cps, mine.Length, FontType.Sdf);
        });
        if (Array.IndexOf(shares, 0) >= 0)
        {
            for (int part = 0; part < parts; part++)
                if (shares[part] != 0) Raylib.UnloadFontData((GlyphInfo*)shares[part], ShareLength(part));
            return null;
        }
        // The library frees the glyph list with its own allocator: the merged list comes from it too.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < count; i++) glyphs[i] = ((GlyphInfo*)shares[i % parts])[i / parts];
        foreach (var share in shares) Raylib.MemFree((void*)share);
        return glyphs;
    }

    /// <summary>
    /// The library sizes the atlas for the worst case and fills it row by row from the top: the
    /// rows below the last glyph are cut off (texture coordinates come from the texture's size).
    /// </summary>
    private static void CropToGlyphs(ref Image image, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int height = Math.Min(image.Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
        if (height >= image.Height) return;
        fixed (Image* p = &image) Raylib.ImageCrop(p, new Rectangle(0, 0, image.Width, height));
    }

    /// <summary>
    /// The atlas's one channel alone: the library's atlas is grey and alpha with the grey always
    /// white, so one channel (drawn by <see cref="CanvasShader"/>) holds the same picture in half the
    /// memory. Every mipmap level the image has is kept. Frees the input.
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
}
