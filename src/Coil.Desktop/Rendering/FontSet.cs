using Raylib_cs;

namespace Coil.Desktop;

/// <summary>One typeface rasterised at a few sizes; measures text for the label cache.</summary>
internal sealed unsafe class FontFace : ITextMeasure, IDisposable
{
    private static readonly int[] Sizes = { 40, 80, 160 };
    /// <summary>
    /// The largest size holds printable ASCII only: its atlas is the biggest by far, and the large
    /// labels (titles, counters) are plain text. Other text that large is drawn from the size below.
    /// </summary>
    private static readonly bool[] AsciiOnlySize = { false, false, true };
    private readonly Font[] fonts = new Font[Sizes.Length];
    private byte[] scratch = new byte[256];

    private FontFace(bool system) => IsSystemFont = system;

    public bool IsSystemFont { get; }

    /// <summary>Its atlases hold coverage only and draw through <see cref="TextShader"/>; the built-in font's do not.</summary>
    public bool OneChannel => IsSystemFont;

    /// <summary>The sizes every face is rasterised at.</summary>
    public static int[] RasterSizes => (int[])Sizes.Clone();

    /// <summary>A face from a finished raster (main thread, window open).</summary>
    public static FontFace FromRaster(FontRaster raster)
    {
        var face = new FontFace(true);
        raster.Upload().CopyTo(face.fonts, 0);
        return face;
    }

    public static FontFace BuiltIn()
    {
        var face = new FontFace(false);
        var d = Raylib.GetFontDefault();
        for (int i = 0; i < face.fonts.Length; i++) face.fonts[i] = d;
        return face;
    }

    /// <summary>The rasterisation closest above the wanted pixel size that holds every glyph of the text.</summary>
    /// <param name="asciiOnly">The text is printable ASCII (see <see cref="IsAscii"/>).</param>
    public Font For(float fontPixels, bool asciiOnly) => fonts[SizeIndex(fontPixels, asciiOnly)];

    internal static int SizeIndex(float fontPixels, bool asciiOnly)
    {
        int best = -1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (AsciiOnlySize[i] && !asciiOnly) continue;
            best = i;
            if (fontPixels <= Sizes[i] * 1.1f) break;
        }
        return best;
    }

    /// <summary>True when every byte is printable ASCII (what the largest size holds).</summary>
    public static bool IsAscii(ReadOnlySpan<byte> utf8) => !utf8.ContainsAnyExceptInRange((byte)32, (byte)126);

    public float Spacing(float fontPixels) => IsSystemFont ? 0 : fontPixels / 10f;

    public float Width(ReadOnlySpan<byte> utf8, float fontPixels)
    {
        if (utf8.IsEmpty) return 0;
        if (scratch.Length < utf8.Length + 1) scratch = new byte[Math.Max(utf8.Length + 1, scratch.Length * 2)];
        utf8.CopyTo(scratch);
        scratch[utf8.Length] = 0;
        fixed (byte* p = scratch)
            return Raylib.MeasureTextEx(For(fontPixels, IsAscii(utf8)), (sbyte*)p, fontPixels, Spacing(fontPixels)).X;
    }

    /// <summary>The glyphs of each raster size, in the order of <see cref="RasterSizes"/>.</summary>
    public static int[][] CodepointsBySize()
    {
        int[] all = Codepoints(), ascii = Enumerable.Range(32, 126 - 32 + 1).ToArray();
        var sets = new int[Sizes.Length][];
        for (int i = 0; i < Sizes.Length; i++) sets[i] = AsciiOnlySize[i] ? ascii : all;
        return sets;
    }

    // Dashes, quotes, bullet, ellipsis, euro, arrows and the star the scenes draw.
    private static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605 };

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!IsSystemFont) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}

/// <summary>
/// The system's sans-serif in bold and regular weight (found through fontconfig), with the window
/// library's built-in font standing in for whichever cannot be found. The bold face, which nearly
/// every label uses, is found and rasterised before the window opens (<see cref="StartLoading"/>)
/// on a worker thread. The regular face is rasterised only when a label first asks for it, also in
/// the background; the bold face draws those labels until it is ready, so scenes without regular
/// text never hold its atlases.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const string BoldPattern = "sans-serif:bold";
    private const string RegularPattern = "sans-serif";

    private readonly Action<string> log;
    private Task<FontRaster?>? regularLoading;
    private FontFace? regular;

    /// <summary>The bold face found and rasterised in the background; hand the result to the constructor.</summary>
    public sealed class Loading
    {
        internal Loading(Task<FontRaster?> bold) => Bold = bold;
        internal Task<FontRaster?> Bold { get; }
    }

    public static Loading StartLoading(Action<string> log) => new(StartRaster(BoldPattern, log));

    private static Task<FontRaster?> StartRaster(string pattern, Action<string> log)
    {
        int[] sizes = FontFace.RasterSizes;
        int[][] codepoints = FontFace.CodepointsBySize();
        return Task.Run(() => FontLookup.Find(pattern, log) is { } file ? FontRaster.Rasterise(file, sizes, codepoints) : null);
    }

    public FontSet(Loading loading, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(loading);
        this.log = log;
        Bold = Finish(loading.Bold, log) is { } b ? FontFace.FromRaster(b) : FontFace.BuiltIn();
        if (!Bold.IsSystemFont)
        {
            log("Using the built-in font.");
            regular = Bold;
        }
    }

    private static FontRaster? Finish(Task<FontRaster?> task, Action<string> log)
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            log("could not rasterise a system font: " + e.Message);
            return null;
        }
    }

    public FontFace Bold { get; }

    /// <summary>Main thread, window open: the regular face is uploaded here once its raster is done.</summary>
    public FontFace For(bool bold) => bold ? Bold : regular ?? RegularOrStandIn();

    private FontFace RegularOrStandIn()
    {
        regularLoading ??= StartRaster(RegularPattern, log);
        if (!regularLoading.IsCompleted) return Bold;
        regular = Finish(regularLoading, log) is { } r ? FontFace.FromRaster(r) : Bold;
        return regular;
    }

    public void Dispose()
    {
        if (regular != null && !ReferenceEquals(regular, Bold)) regular.Dispose();
        Bold.Dispose();
    }
}
