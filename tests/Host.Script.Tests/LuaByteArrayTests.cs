/*
 * Checks the binary buffer offered to scripts: writes and reads that move Position, access at a
 * fixed offset that does not, and the refusal of bad input. The tests write values, rewind or read
 * at offsets, and compare. A rule they share is that a failed operation throws and leaves Position
 * where it was.
 */
using Host.Core.Data;
using Host.Script;

namespace Host.Script.Tests;

public class LuaByteArrayTests
{
    [Fact]
    public void EveryKindRoundTripsAtTheMovingPosition()
    {
        var a = LuaByteArray.Create(0);
        a.WriteInt8(-5);
        // The 8-bit write takes signed and unsigned values alike, -128 to 255. The reader chooses
        // the meaning, so 250 is read back with ReadUInt8.
        a.WriteInt8(250);
        a.WriteInt16(-30000);
        a.WriteInt32(int.MinValue);
        a.WriteInt32(uint.MaxValue);
        a.WriteInt48(-(1L << 47));
        a.WriteInt48((1L << 48) - 1);
        a.WriteInt64(long.MinValue);
        a.WriteFloat(2.5);
        a.WriteDouble(Math.PI);
        a.WriteVarint(300);
        // A negative number goes through the plain varint as its 64-bit pattern and must come back
        // as -1.
        a.WriteVarint(-1);
        a.WriteSignedVarint(-2);
        a.WriteString("héllo ☃");
        // The format does not tell null from empty, so null is read back as an empty string.
        a.WriteString(null);

        // Writing moved Position to the end, so it is rewound before the values are read in the
        // same order.
        a.Position = 0;
        Assert.Equal(-5, a.ReadInt8());
        Assert.Equal(250, a.ReadUInt8());
        Assert.Equal(-30000, a.ReadInt16());
        Assert.Equal(int.MinValue, a.ReadInt32());
        Assert.Equal(uint.MaxValue, a.ReadUInt32());
        Assert.Equal(-(1L << 47), a.ReadInt48());
        Assert.Equal((1L << 48) - 1, a.ReadUInt48());
        Assert.Equal(long.MinValue, a.ReadInt64());
        Assert.Equal(2.5, a.ReadFloat());
        Assert.Equal(Math.PI, a.ReadDouble());
        Assert.Equal(300, a.ReadVarint());
        Assert.Equal(-1, a.ReadVarint());
        Assert.Equal(-2, a.ReadSignedVarint());
        Assert.Equal("héllo ☃", a.ReadString());
        Assert.Equal(string.Empty, a.ReadString());
        // Nothing left over means that each read consumed as many bytes as its write produced.
        Assert.Equal(0, a.Remaining);
    }

    [Fact]
    public void MultiByteValuesAreLittleEndian()
    {
        // The 4 is only an initial capacity: the writes below add 2 + 4 + 6 + 2 = 14 bytes.
        var a = LuaByteArray.Create(4);
        a.WriteInt16(0x0102);
        a.WriteInt32(0x03040506);
        a.WriteInt48(0x0708090A0B0C);
        // The low seven bits of 300 are 0x2C, stored with the continuation bit as 0xAC, and the
        // remaining bits give 2.
        a.WriteVarint(300); // 0xAC 0x02
        Assert.Equal(
            [0x02, 0x01, 0x06, 0x05, 0x04, 0x03, 0x0C, 0x0B, 0x0A, 0x09, 0x08, 0x07, 0xAC, 0x02],
            a.ToArray());
    }

    [Fact]
    public void OffsetAccessLeavesThePositionAndStaysInside()
    {
        var a = LuaByteArray.Zeroed(12);
        a.SetInt32At(8, -2);
        // Stored as 11 22 33 44 55 66, so the two bytes at offset 4 read as 0x6655.
        a.SetInt48At(0, 0x665544332211);
        Assert.Equal(0x6655, a.GetUInt16At(4));
        Assert.Equal(-2, a.GetInt32At(8));
        a.SetDoubleAt(4, 0); // overwrites bytes 4..11
        a.SetInt16At(10, 0x7FFF);
        Assert.Equal(0, a.Position);
        Assert.Equal(0x2211, a.GetUInt16At(0));
        Assert.Equal(0, a.GetUInt16At(4));
        Assert.Equal(0x7FFF, a.GetInt16At(10));
        Assert.Equal(0x7F, a.GetUInt8At(11));

        // Four bytes from offset 9 would end at 13, past the length of 12. The next line fails
        // alike with 5 + 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt32At(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.SetInt64At(5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt8At(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt8At(12));
        // Adding the width to this offset would overflow a long, so the range check has to hold
        // without relying on that sum.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt64At(long.MaxValue));
        Assert.Equal(12, a.Length);
    }

    /// <summary>
    /// Each value lies just outside what its width can hold, signed or unsigned: for 8 bits, -129
    /// and 256.
    /// </summary>
    [Theory]
    [InlineData(8, -129)]
    [InlineData(8, 256)]
    [InlineData(16, 65536)]
    [InlineData(32, -2147483649L)]
    [InlineData(48, 1L << 48)]
    public void ValuesThatDoNotFitTheWidthAreRefused(int bits, long value)
    {
        var a = LuaByteArray.Zeroed(8);
        Action write = bits switch
        {
            8 => () => a.WriteInt8(value),
            16 => () => a.WriteInt16(value),
            32 => () => a.WriteInt32(value),
            _ => () => a.WriteInt48(value),
        };
        Assert.Throws<ArgumentOutOfRangeException>(write);
        // The refusal comes before any byte is written, so neither position nor length has
        // changed.
        Assert.Equal(0, a.Position);
        Assert.Equal(8, a.Length);
    }

    [Fact]
    public void ReadsPastTheEndRaiseAndKeepThePosition()
    {
        var a = LuaByteArray.FromBytes(new StringBytes([1, 2, 3]));
        Assert.Equal(1, a.ReadInt8());
        // Four bytes are wanted and two are left. The two stay readable, as the 16-bit read below
        // shows.
        Assert.Throws<EndOfStreamException>(() => a.ReadInt32());
        Assert.Equal(1, a.Position);
        Assert.Equal(0x0302, a.ReadInt16());
        Assert.Throws<EndOfStreamException>(() => a.ReadUInt8());
        // The length is 3, so position 3, the end, is the last valid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Position = 4);
    }

    [Fact]
    public void MalformedVarintsAndStringsAreRefused()
    {
        // Ten bytes carry 70 bits, more than a long needs, and still ask for more. An eleventh
        // byte is present, so the failure is bad data and not the end of the buffer.
        var overlong = LuaByteArray.FromBytes(new StringBytes([.. Enumerable.Repeat((byte)0xFF, 10), 0x01]));
        Assert.Throws<InvalidDataException>(() => overlong.ReadVarint());
        // Both bytes have the continuation bit set, so the value never ends within the data.
        var unfinished = LuaByteArray.FromBytes(new StringBytes([0x80, 0x80]));
        Assert.Throws<EndOfStreamException>(() => unfinished.ReadVarint());
        Assert.Equal(0, unfinished.Position);

        // The length prefix promises five bytes and only two follow.
        var shortText = LuaByteArray.FromBytes(new StringBytes([5, (byte)'a', (byte)'b']));
        Assert.Throws<EndOfStreamException>(() => shortText.ReadString());
        Assert.Equal(0, shortText.Position);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte.
        var notUtf8 = LuaByteArray.FromBytes(new StringBytes([2, 0xC3, 0x28]));
        Assert.Throws<InvalidDataException>(() => notUtf8.ReadString());
        Assert.Equal(0, notUtf8.Position);
    }

    [Fact]
    public void FromBytesCopiesAndClearKeepsNothing()
    {
        var source = new byte[] { 9, 8 };
        var a = LuaByteArray.FromBytes(new StringBytes(source));
        // Changing the source afterwards must not show in the buffer, which has to own its bytes.
        source[0] = 0;
        Assert.Equal([9, 8], a.ToStringBytes().bytes);
        a.Clear();
        Assert.Equal(0, a.Length);
        Assert.Throws<EndOfStreamException>(() => a.ReadInt8());
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaByteArray.Create(-1));
    }
}
