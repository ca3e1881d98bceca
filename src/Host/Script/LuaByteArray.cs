using System.Buffers.Binary;
using System.Text;
using Host.Core.Data;

namespace Host.Script;

/// <summary>
/// A growable byte array for scripts: little-endian integers of 8, 16, 32, 48 and 64 bits, floats,
/// doubles, variable-length integers and strings, read and written at a moving
/// <see cref="Position"/> or at a given offset. Reads past <see cref="Length"/> and offset access
/// whose offset plus width leaves the array raise (a Lua error for the script); sequential writes
/// grow the array. Main thread only (scripts), like every script object.
/// </summary>
public sealed class LuaByteArray
{
    /// <summary>Largest length an array may grow to (1 GiB).</summary>
    public const int MaxLength = 1 << 30;

    private const int MaxVarintBytes = 10;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] data;
    private int length;
    private int position;

    private LuaByteArray(byte[] data, int length)
    {
        this.data = data;
        this.length = length;
    }

    /// <summary>An empty array (length 0) with room for <paramref name="capacity"/> bytes before it grows.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Capacity below 0 or above <see cref="MaxLength"/>.</exception>
    public static LuaByteArray Create(long capacity)
    {
        if (capacity < 0 || capacity > MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, $"Capacity must be 0..{MaxLength}.");
        }
        return new LuaByteArray(new byte[capacity], 0);
    }

    /// <summary>An array holding a copy of <paramref name="bytes"/> (from a script: a Lua string's exact bytes), position 0.</summary>
    public static LuaByteArray FromBytes(StringBytes bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = bytes.bytes.ToArray();
        return new LuaByteArray(copy, copy.Length);
    }

    /// <summary>An array of <paramref name="size"/> zero bytes, position 0 (for writes by offset).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Size below 0 or above <see cref="MaxLength"/>.</exception>
    public static LuaByteArray Zeroed(long size)
    {
        var array = Create(size);
        array.length = (int)size;
        return array;
    }

    /// <summary>Number of bytes in the array.</summary>
    public int Length => length;

    /// <summary>Bytes left to read from <see cref="Position"/>.</summary>
    public int Remaining => length - position;

    /// <summary>The moving read and write position, 0..<see cref="Length"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set outside 0..Length.</exception>
    public long Position
    {
        get => position;
        set
        {
            if (value < 0 || value > length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Position must be 0..{length}.");
            }
            position = (int)value;
        }
    }

    /// <summary>Empties the array (length and position 0); the room stays.</summary>
    public void Clear()
    {
        length = 0;
        position = 0;
    }

    /// <summary>A copy of the bytes as a holder, for host functions that take one (a frame to send, a float blob).</summary>
    public StringBytes ToStringBytes() => new(data.AsSpan(0, length).ToArray());

    /// <summary>A copy of the bytes.</summary>
    public byte[] ToArray() => data.AsSpan(0, length).ToArray();

    // --- sequential reads: raise EndOfStreamException past the end, position unchanged then ---

    public long ReadInt8() => (sbyte)Take(1)[0];

    public long ReadUInt8() => Take(1)[0];

    public long ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public long ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public long ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>A signed 48-bit integer (six bytes, sign-extended).</summary>
    public long ReadInt48() => Int48(Take(6));

    /// <summary>An unsigned 48-bit integer (six bytes).</summary>
    public long ReadUInt48() => UInt48(Take(6));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public double ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>An unsigned LEB128 varint (7 bits per byte, low group first) of up to 64 bits, as its 64-bit pattern.</summary>
    /// <exception cref="EndOfStreamException">The varint runs past the end.</exception>
    /// <exception cref="InvalidDataException">Longer than ten bytes or more than 64 bits.</exception>
    public long ReadVarint()
    {
        int at = position;
        ulong value = 0;
        for (int i = 0; i < MaxVarintBytes; i++)
        {
            if (at >= length)
            {
                throw new EndOfStreamException($"Varint at {position} runs past the end ({length} bytes).");
            }
            byte b = data[at++];
            if (i == MaxVarintBytes - 1 && b > 1)
            {
                break;
            }
            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                position = at;
                return (long)value;
            }
        }
        throw new InvalidDataException($"Varint at {position} is longer than 64 bits.");
    }

    /// <summary>A zigzag-coded signed varint (0, -1, 1, -2, … as 0, 1, 2, 3, …).</summary>
    public long ReadSignedVarint()
    {
        ulong raw = (ulong)ReadVarint();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A string written by <see cref="WriteString"/>: a varint byte count, then that many UTF-8 bytes.</summary>
    /// <exception cref="EndOfStreamException">The text runs past the end.</exception>
    /// <exception cref="InvalidDataException">The bytes are not UTF-8.</exception>
    public string ReadString()
    {
        int start = position;
        long count = ReadVarint();
        if (count < 0 || count > length - position)
        {
            position = start;
            throw new EndOfStreamException($"String of {count} bytes at {start} runs past the end ({length} bytes).");
        }
        try
        {
            var text = StrictUtf8.GetString(data, position, (int)count);
            position += (int)count;
            return text;
        }
        catch (DecoderFallbackException e)
        {
            position = start;
            throw new InvalidDataException($"String at {start} is not UTF-8.", e);
        }
    }

    // --- sequential writes: grow the array; values outside the width's range raise ---

    public void WriteInt8(long value) => Check(value, 8)[0] = (byte)value;

    public void WriteInt16(long value) => BinaryPrimitives.WriteInt16LittleEndian(Check(value, 16), (short)value);

    public void WriteInt32(long value) => BinaryPrimitives.WriteInt32LittleEndian(Check(value, 32), (int)value);

    /// <summary>The low 48 bits; the value must lie in -2^47..2^48-1.</summary>
    public void WriteInt48(long value) => PutInt48(Check(value, 48), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void WriteFloat(double value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), (float)value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    /// <summary>An unsigned LEB128 varint of the value's 64-bit pattern (negative values take ten bytes).</summary>
    public void WriteVarint(long value)
    {
        Span<byte> buffer = stackalloc byte[MaxVarintBytes];
        int n = 0;
        ulong v = (ulong)value;
        while (v >= 0x80)
        {
            buffer[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[n++] = (byte)v;
        buffer[..n].CopyTo(Grow(n));
    }

    /// <summary>A zigzag-coded signed varint (small magnitudes of either sign stay short).</summary>
    public void WriteSignedVarint(long value) => WriteVarint((value << 1) ^ (value >> 63));

    /// <summary>A varint byte count, then the UTF-8 bytes of <paramref name="text"/> (nil writes an empty string).</summary>
    public void WriteString(string? text)
    {
        text ??= string.Empty;
        int count = Encoding.UTF8.GetByteCount(text);
        WriteVarint(count);
        Encoding.UTF8.GetBytes(text, Grow(count));
    }

    // --- access by offset: offset + width must lie inside 0..Length; the position does not move ---

    public long GetInt8At(long offset) => (sbyte)At(offset, 1)[0];

    public long GetUInt8At(long offset) => At(offset, 1)[0];

    public long GetInt16At(long offset) => BinaryPrimitives.ReadInt16LittleEndian(At(offset, 2));

    public long GetUInt16At(long offset) => BinaryPrimitives.ReadUInt16LittleEndian(At(offset, 2));

    public long GetInt32At(long offset) => BinaryPrimitives.ReadInt32LittleEndian(At(offset, 4));

    public long GetUInt32At(long offset) => BinaryPrimitives.ReadUInt32LittleEndian(At(offset, 4));

    public long GetInt48At(long offset) => Int48(At(offset, 6));

    public long GetUInt48At(long offset) => UInt48(At(offset, 6));

    public long GetInt64At(long offset) => BinaryPrimitives.ReadInt64LittleEndian(At(offset, 8));

    public double GetFloatAt(long offset) => BinaryPrimitives.ReadSingleLittleEndian(At(offset, 4));

    public double GetDoubleAt(long offset) => BinaryPrimitives.ReadDoubleLittleEndian(At(offset, 8));

    public void SetInt8At(long offset, long value) => At(offset, 1, value, 8)[0] = (byte)value;

    public void SetInt16At(long offset, long value) => BinaryPrimitives.WriteInt16LittleEndian(At(offset, 2, value, 16), (short)value);

    public void SetInt32At(long offset, long value) => BinaryPrimitives.WriteInt32LittleEndian(At(offset, 4, value, 32), (int)value);

    public void SetInt48At(long offset, long value) => PutInt48(At(offset, 6, value, 48), value);

    public void SetInt64At(long offset, long value) => BinaryPrimitives.WriteInt64LittleEndian(At(offset, 8), value);

    public void SetFloatAt(long offset, double value) => BinaryPrimitives.WriteSingleLittleEndian(At(offset, 4), (float)value);

    public void SetDoubleAt(long offset, double value) => BinaryPrimitives.WriteDoubleLittleEndian(At(offset, 8), value);

    private static long Int48(ReadOnlySpan<byte> b) => (UInt48(b) << 16) >> 16;

    private static long UInt48(ReadOnlySpan<byte> b) =>
        BinaryPrimitives.ReadUInt32LittleEndian(b) | ((long)BinaryPrimitives.ReadUInt16LittleEndian(b[4..]) << 32);

    private static void PutInt48(Span<byte> target, long value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(target, (uint)value);
        BinaryPrimitives.WriteUInt16LittleEndian(target[4..], (ushort)(value >> 32));
    }

    /// <summary>Accepts a value that fits <paramref name="bits"/> as either a signed or an unsigned number.</summary>
    private static void CheckRange(long value, int bits)
    {
        long min = -(1L << (bits - 1));
        long max = (1L << bits) - 1;
        if (value < min || value > max)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Value does not fit {bits} bits ({min}..{max}).");
        }
    }

    private Span<byte> Check(long value, int bits)
    {
        CheckRange(value, bits);
        return Grow(bits / 8);
    }

    private ReadOnlySpan<byte> Take(int width)
    {
        if (width > length - position)
        {
            throw new EndOfStreamException($"Reading {width} bytes at {position} runs past the end ({length} bytes).");
        }
        var span = data.AsSpan(position, width);
        position += width;
        return span;
    }

    /// <summary>The <paramref name="width"/> bytes at the position, growing the array when they reach past its end.</summary>
    private Span<byte> Grow(int width)
    {
        long end = (long)position + width;
        if (end > MaxLength)
        {
            throw new InvalidOperationException($"Byte array would grow past {MaxLength} bytes.");
        }
        if (end > data.Length)
        {
            long room = Math.Max(end, Math.Max(16, (long)data.Length * 2));
            Array.Resize(ref data, (int)Math.Min(room, MaxLength));
        }
        if (end > length)
        {
            length = (int)end;
        }
        var span = data.AsSpan(position, width);
        position = (int)end;
        return span;
    }

    private Span<byte> At(long offset, int width)
    {
        if (offset < 0 || offset > length - width)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, $"{width} bytes at offset {offset} leave the array ({length} bytes).");
        }
        return data.AsSpan((int)offset, width);
    }

    private Span<byte> At(long offset, int width, long value, int bits)
    {
        CheckRange(value, bits);
        return At(offset, width);
    }
}
