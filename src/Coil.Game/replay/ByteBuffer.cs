/*
 * Encodes numbers and raw bytes into one array that grows on demand, and decodes them again from a
 * span. On the writing side a method reserves room through Ensure, stores at Length and moves
 * Length on, so the valid bytes are those before Length. The reader keeps a position over borrowed
 * data and reports short input by returning false instead of throwing. Values carry no type or
 * tag, so they must be read back in the order and with the encodings used to write them.
 */
using System.Buffers.Binary;

namespace Coil.Game;

/// <summary>A growable byte buffer with the replay's encodings; reused, so steady writing allocates nothing.</summary>
internal sealed class ByteBuffer
{
    private byte[] bytes;

    public ByteBuffer(int capacity) => bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: a later write may replace the array, and Clear lets
    /// later writes overwrite it, so use the view before either.
    /// </summary>
    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte value)
    {
        Ensure(1);
        bytes[Length++] = value;
    }

    /// <summary>Unsigned LEB128: seven bits a byte, low bits first.</summary>
    public void VarUInt(ulong value)
    {
        // Ten bytes hold the longest case, since 64 bits in groups of seven need ten groups;
        // reserving once spares a check in the loop.
        Ensure(10);
        while (value >= 0x80)
        {
            // The high bit says that more bytes follow. 300 becomes AC 02: its low seven bits 2C
            // with the high bit set, then 300 >> 7 = 2.
            bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[Length++] = (byte)value;
    }

    /// <summary>Zig-zag, so small negative numbers stay short.</summary>
    public void VarInt(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void Float(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void UInt64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(Length), value);
        Length += 8;
    }

    public void Span(ReadOnlySpan<byte> data)
    {
        Ensure(data.Length);
        data.CopyTo(bytes.AsSpan(Length));
        Length += data.Length;
    }

    private void Ensure(int more)
    {
        if (Length + more <= bytes.Length) return;
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + more));
    }
}

/// <summary>Reads what <see cref="ByteBuffer"/> writes; every read checks the bounds and says what was short.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public ByteReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly bool AtEnd => position == data.Length;

    public readonly int Remaining => data.Length - position;

    public bool TryByte(out byte value)
    {
        if (position >= data.Length) { value = 0; return false; }
        value = data[position++];
        return true;
    }

    public bool TryVarUInt(out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (position >= data.Length) return false;
            byte b = data[position++];
            // The tenth byte may only carry the top bit.
            if (shift == 63 && b > 1) return false;
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }

    public bool TryVarInt(out long value)
    {
        bool ok = TryVarUInt(out ulong raw);
        // Undoes the zig-zag: the lowest bit holds the sign, so raw 3 gives 1 ^ -1 = -2 and raw 4
        // gives 2 ^ 0 = 2.
        value = (long)(raw >> 1) ^ -(long)(raw & 1);
        return ok;
    }

    /// <summary>A non-negative number no larger than <paramref name="max"/>.</summary>
    public bool TryCount(long max, out int value)
    {
        value = 0;
        // The limit is tested before the cast, so max must itself fit an int and must not be
        // negative.
        if (!TryVarUInt(out ulong raw) || raw > (ulong)max) return false;
        value = (int)raw;
        return true;
    }

    public bool TryFloat(out float value)
    {
        if (data.Length - position < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        return true;
    }

    public bool TryUInt64(out ulong value)
    {
        if (data.Length - position < 8) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
        position += 8;
        return true;
    }

    public bool TrySpan(int length, out ReadOnlySpan<byte> value)
    {
        // Subtracting from the data's length avoids the overflow that position + length could
        // have.
        if (length < 0 || data.Length - position < length) { value = default; return false; }
        value = data.Slice(position, length);
        position += length;
        return true;
    }
}
