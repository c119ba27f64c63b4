/*
 * Turns the bytes of a replay file back into a ReplayData, or into false with a reason. TryRead
 * checks the fixed prefix, then the checksum of the compressed payload, then decompresses it and
 * walks the body once from front to back. The helpers share one ByteReader passed by reference, so
 * the order of their calls is the file layout and has to mirror ReplayWriter.WriteBody. Below
 * TryRead, a bad value is thrown as InvalidDataException, whose message becomes the reason.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Decodes untrusted replay bytes. Every size is checked before anything is allocated for it and
/// every value against its range, so a damaged or hostile file gets a reason, never a crash or an
/// unbounded allocation.
/// </summary>
public static class ReplayReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw; the default decoder would put replacement
    /// characters into the match code instead.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static bool TryRead(ReadOnlySpan<byte> file, [NotNullWhen(true)] out ReplayData? replay, out string reason)
    {
        replay = null;
        if (!TryPrefix(file, out uint bodyLength, out reason)) return false;
        // Slicing here and at offset 12 relies on TryPrefix having refused files shorter than the
        // prefix.
        var payload = file[ReplayFormat.PrefixLength..];
        // The sum covers the compressed bytes, so damage is found before any decompression is
        // tried.
        if (BinaryPrimitives.ReadUInt64LittleEndian(file[12..]) != ReplayFormat.Checksum(payload))
        {
            reason = "checksum does not match (truncated or altered)";
            return false;
        }

        // TryPrefix has already held this length to MaxBodyBytes, which caps the allocation.
        var body = new byte[bodyLength];
        // A body longer than stated does not fit and makes TryDecompress return false; a shorter
        // one succeeds but leaves written below the array's length, hence the second test.
        if (!BrotliDecoder.TryDecompress(payload, body, out int written) || written != body.Length)
        {
            reason = "compressed body is damaged or not the stated length";
            return false;
        }
        try
        {
            return TryReadBody(body, out replay, out reason);
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The fixed prefix: size, magic, version, reserved bits and the stated body length.</summary>
    internal static bool TryPrefix(ReadOnlySpan<byte> file, out uint bodyLength, out string reason)
    {
        bodyLength = 0;
        // Both length tests come before the fixed offsets below are read, since those slices would
        // throw on a shorter span.
        if (file.Length > ReplayFormat.MaxFileBytes) { reason = $"larger than {ReplayFormat.MaxFileBytes} bytes"; return false; }
        if (file.Length < ReplayFormat.PrefixLength) { reason = "truncated: shorter than the prefix"; return false; }
        if (!file[..4].SequenceEqual(ReplayFormat.Magic)) { reason = "not a replay (wrong magic)"; return false; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != ReplayFormat.Version) { reason = $"format version {version}, this reader knows {ReplayFormat.Version}"; return false; }
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[6..]) != 0) { reason = "reserved prefix bits set"; return false; }
        bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (bodyLength > ReplayFormat.MaxBodyBytes) { reason = $"body of {bodyLength} bytes exceeds {ReplayFormat.MaxBodyBytes}"; return false; }
        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// Either returns true or throws: the caller turns the exception into the false result. The
    /// replay stays null until everything, including the end of the body, has been checked.
    /// </summary>
    private static bool TryReadBody(ReadOnlySpan<byte> body, [NotNullWhen(true)] out ReplayData? replay, out string reason)
    {
        replay = null;
        var r = new ByteReader(body);
        var header = ReadHeader(ref r, out bool wholeMillis);

        int frames = Count(ref r, ReplayFormat.MaxFrames, "frame count");
        if (frames < 1) throw Damaged("no frames");
        // Every frame takes a byte at least: a larger count cannot be true, and is not allocated for.
        if (frames > r.Remaining) throw Damaged($"{frames} frames in {r.Remaining} bytes");
        var micros = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            if (!r.TryVarInt(out long delta)) throw Damaged("truncated in the frame times");
            // Bounding the raw delta first keeps the addition and the multiplication by 1000 below
            // from overflowing.
            if (delta < -ReplayFormat.MaxFrameMicros || delta > ReplayFormat.MaxFrameMicros) throw Damaged($"frame {i} lasts far beyond {ReplayFormat.MaxFrameMicros} µs");
            // Times are stored as differences from a nominal frame, in milliseconds or
            // microseconds for the whole replay. A frame of 17000 µs in a whole-millisecond replay
            // is stored as 17 minus NominalFrameMillis; adding that back gives 17, and times 1000
            // gives 17000.
            long value = wholeMillis ? (delta + ReplayFormat.NominalFrameMillis) * 1000 : delta + ReplayFormat.NominalFrameMicros;
            if (value < 0 || value > ReplayFormat.MaxFrameMicros) throw Damaged($"frame {i} lasts {value} µs (allowed 0 to {ReplayFormat.MaxFrameMicros})");
            micros[i] = (int)value;
        }

        int inputCount = Count(ref r, frames, "input frame count");
        // An input frame takes at least two bytes, its gap and its flags, so 10 remaining bytes
        // can hold 5 at the most.
        if (inputCount > r.Remaining / 2) throw Damaged($"{inputCount} input frames in {r.Remaining} bytes");
        var inputs = new ReplayInputFrame[inputCount];
        var touches = new List<Touch>();
        var pointers = new List<PointerEvent>();
        // Starting at -1 lets an input on frame 0 be stored as gap 0.
        long previous = -1;
        for (int i = 0; i < inputCount; i++)
        {
            // The gap is compared while still unsigned, so a huge value cannot turn negative in
            // the cast below.
            if (!r.TryVarUInt(out ulong gap) || gap >= (ulong)frames) throw Damaged("input for a frame that never comes");
            // The gap counts the frames without input since the last one: gaps 0, 2, 0 give frames
            // 0, 3 and 4. Frames therefore strictly ascend, which ReplaySimulator needs because it
            // looks only at the next unplayed input.
            long frame = previous + 1 + (long)gap;
            if (frame >= frames) throw Damaged($"input for frame {frame} of {frames}");
            previous = frame;
            inputs[i] = ReadInput(ref r, (int)frame, touches, pointers);
        }

        var outcome = ReadOutcome(ref r);
        if (!r.AtEnd) throw Damaged("bytes after the outcome");
        replay = new ReplayData(header, micros, inputs, touches.ToArray(), pointers.ToArray(), outcome);
        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// The whole-millisecond flag is handed out separately because it only says how the frame times
    /// are encoded and has no place in the header.
    /// </summary>
    internal static ReplayHeader ReadHeader(ref ByteReader r, out bool wholeMillis)
    {
        int codeLength = Count(ref r, ReplayFormat.MaxMatchCodeBytes, "match code length");
        if (!r.TrySpan(codeLength, out var codeBytes)) throw Damaged("truncated in the match code");
        string code;
        try { code = StrictUtf8.GetString(codeBytes); }
        catch (DecoderFallbackException) { throw Damaged("match code is not UTF-8"); }
        if (!r.TryVarUInt(out ulong player)) throw Damaged("truncated in the player id");
        int timeLimit = Count(ref r, ReplayFormat.MaxTimeLimit, "time limit");
        if (timeLimit < 1) throw Damaged("time limit 0");
        if (!r.TryByte(out byte mapSize)) throw Damaged("truncated in the map size");
        if (mapSize is < (byte)MapSize.Small or > (byte)MapSize.Large) throw Damaged($"map size {mapSize} (allowed 1 to 3)");
        // Four bits are in use: 1 cash game, 2 starts focused, 4 whole milliseconds, 8 steered by
        // a bot. A value of 5 is a cash game with whole-millisecond times.
        if (!r.TryByte(out byte flags) || flags > 15) throw Damaged("bad match flags");
        wholeMillis = (flags & 4) != 0;
        int snake = Count(ref r, Constants.SnakeCount - 1, "snake");
        // The digest is only carried along here; ReplayVerifier compares it with the current
        // rules.
        if (!r.TryUInt64(out ulong rules)) throw Damaged("truncated in the rules digest");
        return new ReplayHeader(code, player, timeLimit, mapSize, (flags & 1) != 0, snake, (flags & 2) != 0, rules, (flags & 8) != 0);
    }

    /// <summary>
    /// Reads one frame's input in the order the writer emits it. Touches and pointer events are
    /// appended to lists shared by the whole match, and the frame keeps just a start index and a
    /// count into them.
    /// </summary>
    private static ReplayInputFrame ReadInput(ref ByteReader r, int frame, List<Touch> touches, List<PointerEvent> pointers)
    {
        if (!r.TryByte(out byte flags)) throw Damaged("truncated in the input");
        // Zero is refused because a frame without input gets no entry at all.
        if ((flags & ~ReplayFormat.KnownInputBits) != 0 || flags == 0) throw Damaged($"unknown input flags {flags} at frame {frame}");
        if ((flags & ReplayFormat.InputFocused) != 0 && (flags & ReplayFormat.InputFocus) == 0) throw Damaged("focus value without a focus change");
        int keys = 0;
        if ((flags & ReplayFormat.InputKeys) != 0)
        {
            // Keys form a bit mask with one bit per Key, so the largest value has them all set;
            // five keys would give 31.
            keys = Count(ref r, (1 << Enum.GetValues<Key>().Length) - 1, "keys");
            if (keys == 0) throw Damaged("empty key set");
        }
        ulong sequence = 0;
        if ((flags & ReplayFormat.InputKeySequence) != 0)
        {
            // The recorder stores presses either as a set or as an ordered sequence, and the
            // simulator would queue both if both were present.
            if (keys != 0) throw Damaged("a key set and a key sequence in one frame");
            if (!r.TryVarUInt(out sequence) || !ReplayKeySequence.IsValid(sequence)) throw Damaged($"bad key sequence at frame {frame}");
        }
        // The index is taken before anything is appended: with 3 touches already read, a frame
        // with 2 more gets start 3 and count 2.
        int touchStart = touches.Count, touchCount = 0;
        if ((flags & ReplayFormat.InputTouches) != 0)
        {
            touchCount = EventCount(ref r, "touches");
            for (int i = 0; i < touchCount; i++)
            {
                int finger = Count(ref r, 255, "finger id");
                if (!r.TryByte(out byte phase) || phase > (byte)TouchPhase.Canceled) throw Damaged("bad touch phase");
                touches.Add(new Touch(finger, (TouchPhase)phase, Point(ref r)));
            }
        }
        int pointerStart = pointers.Count, pointerCount = 0;
        if ((flags & ReplayFormat.InputPointerEvents) != 0)
        {
            pointerCount = EventCount(ref r, "pointer events");
            for (int i = 0; i < pointerCount; i++)
            {
                if (!r.TryByte(out byte action) || action > (byte)PointerAction.Up) throw Damaged("bad pointer action");
                pointers.Add(new PointerEvent((PointerAction)action, Point(ref r)));
            }
        }
        bool moved = (flags & ReplayFormat.InputPointerMove) != 0;
        var pointer = moved ? Point(ref r) : Vector2.Zero;
        // Stays zero when the frame has no view entry, as in the recorder.
        float viewWidth = 0;
        if ((flags & ReplayFormat.InputView) != 0)
        {
            if (!r.TryFloat(out viewWidth)) throw Damaged("truncated in a view width");
            // The finiteness test is needed for NaN, which is neither below the minimum nor above
            // the maximum and would pass both comparisons.
            if (!float.IsFinite(viewWidth) || viewWidth < ReplayFormat.MinViewWidth || viewWidth > ReplayFormat.MaxViewWidth)
                throw Damaged($"view width {viewWidth} out of range");
        }
        return new ReplayInputFrame(frame, keys, (flags & ReplayFormat.InputFocus) != 0, (flags & ReplayFormat.InputFocused) != 0,
            moved, pointer, touchStart, touchCount, pointerStart, pointerCount, viewWidth, sequence);
    }

    private static ReplayOutcome ReadOutcome(ref ByteReader r)
    {
        // The score is a signed varint although negatives are refused; the writer uses the same
        // encoding, so the two must change together.
        if (!r.TryVarInt(out long score) || score < 0 || score > ReplayFormat.MaxScore) throw Damaged("score out of range");
        int levels = Count(ref r, ReplayFormat.MaxLevels, "levels cleared");
        int lives = Count(ref r, Constants.DefaultNumLives, "lives left");
        if (!r.TryByte(out byte ending) || ending is < (byte)MatchEnding.LivesLost or > (byte)MatchEnding.Abandoned) throw Damaged("unknown ending");
        if (!r.TryUInt64(out ulong digest)) throw Damaged("truncated in the event digest");
        return new ReplayOutcome((int)score, levels, lives, (MatchEnding)ending, digest);
    }

    /// <summary>
    /// Reads the length of an event list whose flag was set, so zero contradicts the flag and is
    /// refused.
    /// </summary>
    private static int EventCount(ref ByteReader r, string what)
    {
        int count = Count(ref r, ReplayFormat.MaxEventsPerFrame, what);
        if (count == 0) throw Damaged($"empty {what}");
        return count;
    }

    /// <summary>
    /// Reads X then Y as floats, refusing NaN and infinities as well as coordinates beyond the
    /// limit on either side of zero.
    /// </summary>
    private static Vector2 Point(ref ByteReader r)
    {
        if (!r.TryFloat(out float x) || !r.TryFloat(out float y)) throw Damaged("truncated in a position");
        if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > ReplayFormat.MaxCoordinate || MathF.Abs(y) > ReplayFormat.MaxCoordinate)
            throw Damaged("position out of range");
        return new Vector2(x, y);
    }

    /// <summary>
    /// Reads a count or index up to and including max, which is why the snake is read with
    /// SnakeCount - 1. What names the field in the reason.
    /// </summary>
    private static int Count(ref ByteReader r, long max, string what)
    {
        if (!r.TryCount(max, out int value)) throw Damaged($"{what} truncated or above {max}");
        return value;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw and the compiler
    /// knows the path ends there.
    /// </summary>
    private static InvalidDataException Damaged(string reason) => new(reason);
}
