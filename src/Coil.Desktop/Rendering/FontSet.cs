using Raylib_cs;

namespace Coil.Desktop;

/// <summary>One typeface as one distance-field atlas drawn at every size; measures text for the label cache.</summary>
internal sealed unsafe class FontFace : ITextMeasure, IDisposable
{
    /// <summary>
    /// The atlas's raster size: big enough that the large titles keep their corners, small enough
    /// that the smallest labels lose no stroke when it is drawn at a third of it.
    /// </summary>
    public const int RasterSize = 64;

    private readonly Font font;
    private byte[] scratch = new byte[256];

    private FontFace(Font font, bool system)
    {
        this.font = font;
        IsSystemFont = system;
    }

    public bool IsSystemFont { get; }

    /// <summary>Its atlas holds distances and draws through <see cref="CanvasShader"/>; the built-in font's does not.</summary>
    public bool DistanceField => IsSystemFont;

    /// <summary>A face from a finished raster (main thread, window open).</summary>
    public static FontFace FromRaster(FontRaster raster) => new(raster.Upload(), true);

    public static FontFace BuiltIn() => new(Raylib.GetFontDefault(), false);

    public Font Font => font;

    public float Spacing(float fontPixels) => IsSystemFont ? 0 : fontPixels / 10f;

    public float Width(ReadOnlySpan<byte> utf8, float fontPixels)
    {
        if (utf8.IsEmpty) return 0;
        if (scratch.Length < utf8.Length + 1) scratch = new byte[Math.Max(utf8.Length + 1, scratch.Length * 2)];
        utf8.CopyTo(scratch);
        scratch[utf8.Length] = 0;
        fixed (byte* p = scratch)
            return Raylib.MeasureTextEx(font, (sbyte*)p, fontPixels, Spacing(fontPixels)).X;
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
        if (IsSystemFont) Raylib.UnloadFont(font);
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
        int[] codepoints = FontFace.Codepoints();
        string cache = StartupProfile.CacheFolder(Environment.GetEnvironmentVariable);
        return Task.Run(() => FontLookup.Find(pattern, log) is { } file
            ? FontRasterCache.LoadOrRasterise(file, FontFace.RasterSize, codepoints, cache, out _)
            : null);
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
