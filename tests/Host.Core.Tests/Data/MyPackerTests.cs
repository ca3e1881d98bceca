/*
 * Checks how MyPacker turns a byte blob into floats, ints and vectors, with each component read as
 * a four-byte little-endian float. Blob encodes float values into such input for both test
 * classes, while the length tests use zeroed arrays. Overloads that take a list must append to it;
 * the others return their result.
 */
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
        // 0x3F800000 is 1.0f with its low byte first; the literal checks the byte order without
        // relying on Blob.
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
        // Whole elements are length / 4 rounded down: 7 bytes give one value and leave three
        // unread, 3 bytes give none.
        Assert.Equal(floats, MyPacker.UnpackToFloats(bytes).Length);
        Assert.Equal(floats, MyPacker.UnpackToInts(bytes).Length);
    }

    [Fact]
    public void IntsAreTruncatedTowardZero()
    {
        // -2.75 becomes -2 where rounding down would give -3, and 16777216 is 2^24, which a float
        // holds exactly.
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

public class MyPackerPointTests
{
    [Fact]
    public void PointsNeedWholeElements()
    {
        var seven = new byte[7];
        var list2 = new List<Engine.Vector2>();
        MyPacker.UnpackToVector2s(seven, list2);
        Assert.Empty(list2);
        Assert.Empty(MyPacker.UnpackToVector3s(new byte[11]));
        var list3 = new List<Engine.Vector3>();
        MyPacker.UnpackToVector3s(new byte[11], list3);
        Assert.Empty(list3);
    }

    [Fact]
    public void PointsAppendAfterExistingOnes()
    {
        // Seven floats leave one over either way: three pairs use six, and two triples use six.
        var blob = MyPackerTests.Blob(1, 2, 3, 4, 5, 6, 7);
        var list2 = new List<Engine.Vector2> { new(9, 9) };
        MyPacker.UnpackToVector2s(blob, list2);
        Assert.Equal([new(9, 9), new(1, 2), new(3, 4), new(5, 6)], list2);

        Assert.Equal([new(1, 2, 3), new(4, 5, 6)], MyPacker.UnpackToVector3s(blob));
        var list3 = new List<Engine.Vector3> { Engine.Vector3.zero };
        MyPacker.UnpackToVector3s(blob, list3);
        Assert.Equal([Engine.Vector3.zero, new(1, 2, 3), new(4, 5, 6)], list3);
    }
}
