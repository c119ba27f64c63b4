using System.Buffers.Binary;
using System.Text;
using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// A face's distance atlas kept in the cache folder between starts: making it is most of the
/// processor time before the first frame (about 200 ms on one core), reading it back well under
/// a millisecond. The file names the font file (path, length, last change), the raster size and
/// the codepoints it was made from and ends with a checksum; any difference, damage or a
/// missing file means the atlas is made again and the file written anew (atomically).
/// </summary>
internal static unsafe class FontRasterCache
{
    private static ReadOnlySpan<byte> Magic => "COILSDF1"u8;
    private const int GlyphBytes = 4 * 4 + 4 * 4; // value, offsets, advance; the rectangle

    /// <summary>The face from the cache when it matches, else rasterised and stored there.</summary>
    public static FontRaster? LoadOrRasterise(string fontPath, int size, int[] codepoints, string? cacheFolder, out bool fromCache)
    {
        fromCache = false;
        string? file = cacheFolder == null ? null : FileFor(cacheFolder, fontPath, size);
        if (file != null && Load(file, fontPath, size, codepoints) is { } cached)
        {
            fromCache = true;
            return cached;
        }
        var raster = FontRaster.Rasterise(fontPath, size, codepoints);
        if (raster != null && file != null) Save(file, raster, fontPath, codepoints);
        return raster;
    }

    public static string FileFor(string cacheFolder, string fontPath, int size) =>
        Path.Combine(cacheFolder, $"font-{Fnv1a.Of(Encoding.UTF8.GetBytes(fontPath + "@" + size)):x16}.sdf");

    /// <summary>What the file must begin with for this font file, size and set of codepoints; null when the font file cannot be seen.</summary>
    private static byte[]? Key(string fontPath, int size, int[] codepoints)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(fontPath);
            if (!info.Exists) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        var key = new List<byte>(Magic.ToArray());
        byte[] path = Encoding.UTF8.GetBytes(fontPath);
        Append(key, path.Length);
        key.AddRange(path);
        Append(key, info.Length);
        Append(key, info.LastWriteTimeUtc.Ticks);
        Append(key, size);
        Append(key, codepoints.Length);
        foreach (int c in codepoints) Append(key, c);
        return key.ToArray();
    }

    public static void Save(string file, FontRaster raster, string fontPath, int[] codepoints)
    {
        if (Key(fontPath, raster.Size, codepoints) is not { } key) return;
        var atlas = raster.Atlas;
        if (atlas.Format != PixelFormat.UncompressedGrayscale || atlas.Mipmaps != 1 || raster.Count != codepoints.Length) return;
        int pixels = atlas.Width * atlas.Height;
        var body = new byte[key.Length + 8 + raster.Count * GlyphBytes + pixels + 8];
        key.CopyTo(body, 0);
        var at = body.AsSpan(key.Length);
        BinaryPrimitives.WriteInt32LittleEndian(at, atlas.Width);
        BinaryPrimitives.WriteInt32LittleEndian(at[4..], atlas.Height);
        at = at[8..];
        for (int i = 0; i < raster.Count; i++, at = at[GlyphBytes..])
        {
            var g = raster.Glyph(i);
            var r = raster.GlyphRect(i);
            BinaryPrimitives.WriteInt32LittleEndian(at, g.Value);
            BinaryPrimitives.WriteInt32LittleEndian(at[4..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(at[8..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(at[12..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(at[16..], r.X);
            BinaryPrimitives.WriteSingleLittleEndian(at[20..], r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(at[24..], r.Width);
            BinaryPrimitives.WriteSingleLittleEndian(at[28..], r.Height);
        }
        new ReadOnlySpan<byte>(atlas.Data, pixels).CopyTo(at);
        BinaryPrimitives.WriteUInt64LittleEndian(body.AsSpan(body.Length - 8), Fnv1a.Of(body.AsSpan(0, body.Length - 8)));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.Write(file, body, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The cached face, or null when the file is missing, damaged or made from anything else.</summary>
    public static FontRaster? Load(string file, string fontPath, int size, int[] codepoints)
    {
        if (Key(fontPath, size, codepoints) is not { } key) return null;
        byte[] body;
        try { body = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        int count = codepoints.Length;
        int fixedPart = key.Length + 8 + count * GlyphBytes + 8;
        if (body.Length < fixedPart || !body.AsSpan(0, key.Length).SequenceEqual(key)) return null;
        if (BinaryPrimitives.ReadUInt64LittleEndian(body.AsSpan(body.Length - 8)) != Fnv1a.Of(body.AsSpan(0, body.Length - 8))) return null;
        var at = (ReadOnlySpan<byte>)body.AsSpan(key.Length);
        int width = BinaryPrimitives.ReadInt32LittleEndian(at), height = BinaryPrimitives.ReadInt32LittleEndian(at[4..]);
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192 || (long)width * height != body.Length - fixedPart) return null;
        at = at[8..];
        // The library frees these with its own allocator, as it would its own.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++, at = at[GlyphBytes..])
        {
            glyphs[i] = new GlyphInfo
            {
                Value = BinaryPrimitives.ReadInt32LittleEndian(at),
                OffsetX = BinaryPrimitives.ReadInt32LittleEndian(at[4..]),
                OffsetY = BinaryPrimitives.ReadInt32LittleEndian(at[8..]),
                AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(at[12..]),
            };
            recs[i] = new Rectangle(BinaryPrimitives.ReadSingleLittleEndian(at[16..]), BinaryPrimitives.ReadSingleLittleEndian(at[20..]),
                BinaryPrimitives.ReadSingleLittleEndian(at[24..]), BinaryPrimitives.ReadSingleLittleEndian(at[28..]));
        }
        int pixels = width * height;
        var data = (byte*)Raylib.MemAlloc((uint)pixels);
        at[..pixels].CopyTo(new Span<byte>(data, pixels));
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return FontRaster.FromParts(size, count, glyphs, recs, image);
    }

    private static void Append(List<byte> to, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        to.AddRange(b);
    }

    private static void Append(List<byte> to, long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        to.AddRange(b);
    }
}
