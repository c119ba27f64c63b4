using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Coil.Game;

/// <summary>
/// A first look at untrusted replay bytes that decompresses only the opening of the body: the
/// header, the frame count and the pace of the first frames. What it refuses costs a few
/// microseconds whatever the file claims; what it passes still goes through <see cref="ReplayReader"/>.
/// </summary>
public readonly record struct ReplayGlance(ReplayHeader Header, int FrameCount, int FirstTooFastFrame)
{
    /// <summary>Body bytes looked at: the header and some thousands of frame times.</summary>
    public const int OpeningBytes = 8 << 10;

    /// <summary>A body up to this long may compress as far as it likes: over an hour of frames, pauses included.</summary>
    public const int FreeBodyBytes = 256 << 10;

    /// <summary>
    /// Beyond <see cref="FreeBodyBytes"/>, how many body bytes a compressed byte may stand for.
    /// A window's frame times vary by a millisecond now and then, so a real match's body packs
    /// 10 to 30 to 1; only a long run of one repeated frame time with no input packs thousands to 1.
    /// </summary>
    public const int MaxPacking = 1024;

    /// <summary>
    /// Why the body a sound prefix states cannot be a real match's, from the prefix and the file's
    /// length alone (nothing is decompressed); null when it may be, or when the prefix itself is
    /// damaged (the glance says how). The decoder would otherwise make the whole of such a run
    /// before handing out its first bytes.
    /// </summary>
    public static string? Overpacked(ReadOnlySpan<byte> file) =>
        ReplayReader.TryPrefix(file, out uint body, out _) ? Overpacked(body, file.Length - ReplayFormat.PrefixLength) : null;

    private static string? Overpacked(uint body, long packed)
    {
        return body > FreeBodyBytes + MaxPacking * packed
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the replay's body of {body} bytes is packed into {packed}, more than {MaxPacking} to 1: no real match's frames repeat so evenly")
            : null;
    }

    public static bool TryRead(ReadOnlySpan<byte> file, out ReplayGlance glance, out string reason)
    {
        glance = default;
        if (!ReplayReader.TryPrefix(file, out uint bodyLength, out reason)) return false;
        if (Overpacked(bodyLength, file.Length - ReplayFormat.PrefixLength) is { } packed) { reason = packed; return false; }
        byte[] rented = ArrayPool<byte>.Shared.Rent(OpeningBytes);
        try
        {
            var opening = rented.AsSpan(0, (int)Math.Min(bodyLength, OpeningBytes));
            using var decoder = new BrotliDecoder();
            var status = decoder.Decompress(file[ReplayFormat.PrefixLength..], opening, out _, out int written);
            if (status == OperationStatus.InvalidData || written < opening.Length)
            {
                reason = "compressed body is damaged or not the stated length";
                return false;
            }
            return TryReadOpening(opening, written == bodyLength, out glance, out reason);
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool TryReadOpening(ReadOnlySpan<byte> opening, bool whole, out ReplayGlance glance, out string reason)
    {
        glance = default;
        var r = new ByteReader(opening);
        var header = ReplayReader.ReadHeader(ref r, out bool wholeMillis);
        if (!r.TryCount(ReplayFormat.MaxFrames, out int frames))
        {
            reason = $"frame count truncated or above {ReplayFormat.MaxFrames}";
            return false;
        }
        if (frames < 1) { reason = "no frames"; return false; }
        long total = 0;
        int tooFast = -1;
        for (int i = 0; i < frames && tooFast < 0; i++)
        {
            if (!r.TryVarInt(out long delta))
            {
                if (whole) { reason = "truncated in the frame times"; return false; }
                break;
            }
            total += wholeMillis ? (delta + ReplayFormat.NominalFrameMillis) * 1000 : delta + ReplayFormat.NominalFrameMicros;
            if (ReplayPace.TooFast(i + 1, total)) tooFast = i;
        }
        glance = new ReplayGlance(header, frames, tooFast);
        reason = string.Empty;
        return true;
    }
}
