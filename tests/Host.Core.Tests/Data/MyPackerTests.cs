using System.Buffers.Binary;
using Host.Core.Data;

namespace Host.Core.Tests.Data;

public class MyPackerTests
{
    internal static byte[] Blob(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return bytes;
    }

    [Fact]
    public void ReadsLittleEndianFloats()
    {
        Assert.Equal([1.0f], MyPacker.UnpackToFloats([0x00, 0x00, 0x80, 0x3F]));
        Assert.Equal([1.5f, -2.75f], MyPacker.UnpackToFloats(Blob(1.5f, -2.75f)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    public void TrailingBytesAreIgnored(int length, int floats)
    {
        var bytes = new byte[length];
        Assert.Equal(floats, MyPacker.UnpackToFloats(bytes).Length);
        Assert.Equal(floats, MyPacker.UnpackToInts(bytes).Length);
    }

    [Fact]
    public void IntsAreTruncatedTowardZero()
    {
        var blob = Blob(-2.75f, 2.9999f, 16777216f, 7f);
        Assert.Equal([-2, 2, 16777216, 7], MyPacker.UnpackToInts(blob));
        var list = new List<int> { 42 };
        MyPacker.UnpackToInts(blob, list);
        Assert.Equal([42, -2, 2, 16777216, 7], list);
    }

    [Fact]
    public void NullBlobIsCallerError()
    {
        Assert.Throws<ArgumentNullException>(() => MyPacker.UnpackToFloats(null!));
        Assert.Throws<ArgumentNullException>(() => MyPacker.UnpackToInts(Blob(1f), null!));
    }
}
