/*
 * Maps each engine texture object to one GPU texture, which the cache owns and frees. Get creates
 * or refreshes the copy and stamps it with the caller's frame number; Trim compares those stamps
 * with its own frame number, so both need the same counter. A handle from Get dies once Trim or
 * Dispose unloads it, so ask again for each draw rather than keeping it.
 */
using Raylib_cs;
using EngineTexture = Coil.Engine.Texture;

namespace Coil.Desktop;

/// <summary>GPU copies of the game's textures, uploaded again only when a texture's version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long ForgetAfterFrames = 300;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Bilinear;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by reference, so two textures with equal content still get separate entries.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();

    public Texture2D Get(EngineTexture texture, long frame)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version, Bilinear = texture.Bilinear };
            Filter(e.Gpu, texture.Bilinear);
            entries.Add(texture, e);
        }
        else
        {
            if (e.Version != texture.Version)
            {
                // Overwrites the existing GPU storage, whose size was set at upload; the pixels
                // must still match that width and height.
                fixed (Coil.Engine.Color* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
            }
            if (e.Bilinear != texture.Bilinear) { Filter(e.Gpu, texture.Bilinear); e.Bilinear = texture.Bilinear; }
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Frees textures nothing has drawn for a while (their scene is gone).</summary>
    public void Trim(long frame)
    {
        // Sweeps only on multiples of 120: a texture last used at frame 100 survives 360 (260
        // idle) and goes at 480 (380).
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (tex, e) in entries)
            if (frame - e.LastUsed > ForgetAfterFrames) stale.Add(tex);
        foreach (var tex in stale)
        {
            Raylib.UnloadTexture(entries[tex].Gpu);
            entries.Remove(tex);
        }
    }

    private static Texture2D Upload(EngineTexture texture)
    {
        fixed (Coil.Engine.Color* p = texture.Pixels)
        {
            // Borrows the pinned managed pixels, so the image must not be unloaded or outlive the
            // fixed block.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    private static void Filter(Texture2D gpu, bool bilinear) =>
        Raylib.SetTextureFilter(gpu, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
