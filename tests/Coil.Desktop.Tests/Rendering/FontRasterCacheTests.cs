/*
 * Checks the font atlas cache by calling LoadOrRasterise repeatedly on one folder and reading its
 * out flag, which tells whether the result came from the cache file. Each test first lets a call
 * fill the folder, or gives it none it can use, then asserts on the flag and on the raster
 * returned. The tests share no files, because each has its own temporary folder.
 */
using Raylib_cs;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>The distance atlas kept between starts: read back as made, and made again whenever the file does not fit.</summary>
public sealed unsafe class FontRasterCacheTests : IDisposable
{
    /// <summary>
    /// The 95 codepoints from 32 to 126, printable ASCII; a glyph's index is its codepoint minus
    /// 32.
    /// </summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).ToArray();
    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so every case starts with
    /// an empty cache.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("coil-font-cache-").FullName;
    private readonly string font = FontLookup.Find("sans-serif:bold", _ => { }) ?? throw new InvalidOperationException("no system font");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_second_start_reads_the_atlas_the_first_made()
    {
        var made = FontRasterCache.LoadOrRasterise(font, FontFace.RasterSize, Codepoints, folder, out bool first)!;
        var read = FontRasterCache.LoadOrRasterise(font, FontFace.RasterSize, Codepoints, folder, out bool second)!;
        Assert.False(first);
        Assert.True(second);
        Assert.Equal((made.Atlas.Width, made.Atlas.Height, made.Atlas.Format, made.Atlas.Mipmaps), (read.Atlas.Width, read.Atlas.Height, read.Atlas.Format, read.Atlas.Mipmaps));
        // Compares one byte per pixel; the sizes were asserted equal just above, so both spans
        // cover the same length.
        int pixels = made.Atlas.Width * made.Atlas.Height;
        Assert.True(new ReadOnlySpan<byte>(made.Atlas.Data, pixels).SequenceEqual(new ReadOnlySpan<byte>(read.Atlas.Data, pixels)));
        for (int i = 0; i < Codepoints.Length; i++)
        {
            var (a, b) = (made.Glyph(i), read.Glyph(i));
            Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, made.GlyphRect(i)), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, read.GlyphRect(i)));
        }
    }

    public static TheoryData<string> Misfits => new() { "cut short", "a byte changed", "empty", "another size", "other codepoints", "the font file changed" };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_cache_file_that_does_not_fit_is_made_again(string misfit)
    {
        // Works on a copy, so that changing the font's write time below leaves the installed font
        // alone.
        string fontCopy = Path.Combine(folder, "face.ttf");
        File.Copy(font, fontCopy);
        int size = FontFace.RasterSize;
        var codepoints = Codepoints;
        // Fills the cache with a good file, which the cases below then spoil or stop matching.
        FontRasterCache.LoadOrRasterise(fontCopy, size, codepoints, folder, out _);
        string file = FontRasterCache.FileFor(folder, fontCopy, size);
        byte[] good = File.ReadAllBytes(file);
        switch (misfit)
        {
            case "cut short": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            // Flips a single bit in the middle, leaving the length as it was, so the size alone
            // cannot reveal the damage.
            case "a byte changed": good[good.Length / 2] ^= 0x40; File.WriteAllBytes(file, good); break;
            case "empty": File.WriteAllBytes(file, []); break;
            // The argument also sets size to 48, so the load below asks for 48 and finds a file
            // made at RasterSize under that name.
            case "another size": File.Copy(file, FontRasterCache.FileFor(folder, fontCopy, size = 48), overwrite: true); break;
            // Drops codepoint 126, leaving 94; the file's name does not depend on the codepoints,
            // so the load meets the file made for 95.
            case "other codepoints": codepoints = Codepoints[..^1]; break;
            // Only the timestamp moves: path and contents stay the same.
            case "the font file changed": File.SetLastWriteTimeUtc(fontCopy, DateTime.UtcNow.AddMinutes(-5)); break;
        }
        var raster = FontRasterCache.LoadOrRasterise(fontCopy, size, codepoints, folder, out bool fromCache);
        Assert.False(fromCache, misfit);
        Assert.NotNull(raster);
        Assert.Equal(codepoints.Length, raster.Count);
        // Written anew: the next start reads it.
        FontRasterCache.LoadOrRasterise(fontCopy, size, codepoints, folder, out bool next);
        Assert.True(next, misfit);
    }

    [Fact]
    public void Without_a_cache_folder_or_with_one_that_cannot_be_written_the_face_is_still_made()
    {
        Assert.NotNull(FontRasterCache.LoadOrRasterise(font, FontFace.RasterSize, Codepoints, null, out bool none));
        string blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder would be");
        // A regular file stands at this path, so no folder can be created there; the call must
        // still return a face and report that it was not read from the cache.
        Assert.NotNull(FontRasterCache.LoadOrRasterise(font, FontFace.RasterSize, Codepoints, blocked, out bool blockedRead));
        Assert.False(none || blockedRead);
    }
}
