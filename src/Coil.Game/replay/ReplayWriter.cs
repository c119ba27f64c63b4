/*
 * Encodes a match's header, frame times, input and outcome into the layout that ReplayReader
 * parses. Both public and buffer-reusing writes run WriteBody into a ByteBuffer and then Wrap,
 * which compresses the body and builds the prefix. The order and encoding of the fields are a
 * contract with the reader, so a change here needs the same change there. Values are written as
 * given; the range checks are on the reading side.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Coil.Game;

/// <summary>Encodes a replay into its file bytes: the fixed prefix, then the Brotli-compressed body.</summary>
public static class ReplayWriter
{
    /// <summary>
    /// Brotli's highest quality: the smallest output for the most time.
    /// </summary>
    private const int Quality = 11;
    /// <summary>
    /// The base-2 logarithm of Brotli's window, so about 4 MB of earlier body can be referred back
    /// to.
    /// </summary>
    private const int Window = 22;

    public static byte[] Write(ReplayData replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // A size estimate: 64 bytes for header and outcome, two a frame time and eight an input.
        // 1000 frames with 100 inputs give 2864.
        var body = new ByteBuffer(64 + replay.FrameCount * 2 + replay.Inputs.Length * 8);
        WriteBody(body, replay.AsParts());
        return Wrap(body.Written);
    }

    /// <summary>
    /// The same bytes as <see cref="Write(ReplayData)"/>, encoded into the caller's buffers: only
    /// the file itself is a new array.
    /// </summary>
    internal static byte[] Write(in ReplayParts replay, ByteBuffer body, ref byte[] compressed)
    {
        // The buffer is reused between replays, so the previous body has to go first.
        body.Clear();
        WriteBody(body, replay);
        return Wrap(body.Written, ref compressed);
    }

    /// <summary>Compresses a body and puts the prefix in front of it.</summary>
    internal static byte[] Wrap(ReadOnlySpan<byte> body)
    {
        // An empty array makes the overload below allocate its own, which is dropped after the
        // call.
        byte[] compressed = [];
        return Wrap(body, ref compressed);
    }

    /// <summary>
    /// The scratch array is passed by reference so that a larger replacement stays with the caller
    /// for the next replay.
    /// </summary>
    private static byte[] Wrap(ReadOnlySpan<byte> body, ref byte[] compressed)
    {
        // This is the worst case for incompressible input, so the destination is large enough
        // whatever the body holds.
        int most = BrotliEncoder.GetMaxCompressedLength(body.Length);
        if (compressed.Length < most) compressed = new byte[most];
        if (!BrotliEncoder.TryCompress(body, compressed, out int written, Quality, Window))
            throw new InvalidOperationException("The replay body could not be compressed.");
        var file = new byte[ReplayFormat.PrefixLength + written];
        var span = file.AsSpan();
        ReplayFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], ReplayFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        // The uncompressed length goes in, because the reader sizes its output array by it and
        // demands an exact match.
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)body.Length);
        var payload = compressed.AsSpan(0, written);
        // Taken over the compressed bytes, as the reader checks it before decompressing.
        BinaryPrimitives.WriteUInt64LittleEndian(span[12..], ReplayFormat.Checksum(payload));
        payload.CopyTo(span[ReplayFormat.PrefixLength..]);
        return file;
    }

    internal static void WriteBody(ByteBuffer body, ReplayData replay) => WriteBody(body, replay.AsParts());

    private static void WriteBody(ByteBuffer body, in ReplayParts replay)
    {
        var h = replay.Header;
        var code = Encoding.UTF8.GetBytes(h.MatchCode);
        // The length counts UTF-8 bytes, not characters: a code with one é takes two bytes for it.
        body.VarUInt((ulong)code.Length);
        body.Span(code);
        body.VarUInt(h.PlayerId);
        body.VarUInt((ulong)h.TimeLimit);
        body.Byte((byte)h.MapSize);
        // Times in whole milliseconds (the window's steps) are stored as such: one byte each, mostly.
        bool wholeMillis = AllWholeMillis(replay.FrameMicros);
        // The flag for whole milliseconds precedes the times it describes, so they have to be
        // scanned before this byte is written.
        body.Byte((byte)((h.CashGame ? 1 : 0) | (h.StartsFocused ? 2 : 0) | (wholeMillis ? 4 : 0) | (h.SteeredByBot ? 8 : 0)));
        body.VarUInt((ulong)h.Snake);
        body.UInt64(h.RulesDigest);

        body.VarUInt((ulong)replay.FrameMicros.Length);
        // Subtracting the nominal frame leaves small numbers, which take few bytes as varints and
        // may be negative for shorter frames.
        foreach (int micros in replay.FrameMicros)
            body.VarInt(wholeMillis ? micros / 1000 - ReplayFormat.NominalFrameMillis : micros - ReplayFormat.NominalFrameMicros);

        body.VarUInt((ulong)replay.Inputs.Length);
        int previous = -1;
        foreach (var input in replay.Inputs)
        {
            // Stores the number of skipped frames: after frame 3, frame 4 is 0 and frame 7 is 3.
            // Inputs must be in strictly ascending frame order; a repeated frame would give -1,
            // which becomes a huge unsigned gap that the reader refuses.
            body.VarUInt((ulong)(input.Frame - previous - 1));
            previous = input.Frame;
            WriteInput(body, replay, input);
        }

        var o = replay.Outcome;
        body.VarInt(o.Score);
        body.VarUInt((ulong)o.LevelsCleared);
        body.VarUInt((ulong)o.LivesLeft);
        body.Byte((byte)o.Ending);
        body.UInt64(o.EventDigest);
    }

    /// <summary>
    /// One time such as 16667 switches the whole replay to microseconds, since dividing it by 1000
    /// would lose the remainder. Zero counts as whole.
    /// </summary>
    private static bool AllWholeMillis(ReadOnlySpan<int> frameMicros)
    {
        foreach (int m in frameMicros)
            if (m % 1000 != 0) return false;
        return true;
    }

    /// <summary>
    /// Writes a flags byte and then only the fields it announces, in the order ReadInput expects
    /// them.
    /// </summary>
    private static void WriteInput(ByteBuffer body, in ReplayParts replay, in ReplayInputFrame input)
    {
        byte flags = 0;
        if (input.Keys != 0) flags |= ReplayFormat.InputKeys;
        if (input.KeySequence != 0) flags |= ReplayFormat.InputKeySequence;
        if (input.TouchCount > 0) flags |= ReplayFormat.InputTouches;
        if (input.PointerEventCount > 0) flags |= ReplayFormat.InputPointerEvents;
        if (input.PointerMoved) flags |= ReplayFormat.InputPointerMove;
        if (input.FocusChanged) flags |= ReplayFormat.InputFocus;
        // Focus is only flagged along with a change, as the reader refuses the value alone.
        if (input.FocusChanged && input.Focused) flags |= ReplayFormat.InputFocused;
        if (input.ViewChanged) flags |= ReplayFormat.InputView;
        body.Byte(flags);
        if (input.Keys != 0) body.VarUInt((ulong)input.Keys);
        if (input.KeySequence != 0) body.VarUInt(input.KeySequence);
        if (input.TouchCount > 0)
        {
            body.VarUInt((ulong)input.TouchCount);
            for (int i = 0; i < input.TouchCount; i++)
            {
                // Touches of the whole match lie in one table, and the frame's start index selects
                // its own run.
                var t = replay.Touches[input.TouchStart + i];
                body.VarUInt((ulong)t.FingerId);
                body.Byte((byte)t.Phase);
                body.Float(t.Position.X);
                body.Float(t.Position.Y);
            }
        }
        if (input.PointerEventCount > 0)
        {
            body.VarUInt((ulong)input.PointerEventCount);
            for (int i = 0; i < input.PointerEventCount; i++)
            {
                var e = replay.PointerEvents[input.PointerEventStart + i];
                body.Byte((byte)e.Action);
                body.Float(e.Position.X);
                body.Float(e.Position.Y);
            }
        }
        if (input.PointerMoved)
        {
            body.Float(input.Pointer.X);
            body.Float(input.Pointer.Y);
        }
        // The width comes last and has no length or marker of its own; only the flag tells the
        // reader it is there.
        if (input.ViewChanged) body.Float(input.ViewWidth);
    }
}
