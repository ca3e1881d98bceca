using Host.Content.Compression;

namespace Host.Content.Tests.Compression;

public class Bzip2Tests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2_000_000)]
    public void RoundTrips(int size)
    {
        byte[] data = TestData.Mixed(size, size);
        Assert.Equal(data, Bzip2.Decompress(Bzip2.Compress(data)));
        Assert.Equal(data, Bzip2.Decompress(Bzip2.Compress(data, blockSize100k: 1)));
    }

    [Fact]
    public void CorruptTruncatedAndOverlongDataAreRefused()
    {
        byte[] data = TestData.Mixed(300_000, 2);
        byte[] packed = Bzip2.Compress(data);

        Assert.Contains("truncated", Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(packed.AsSpan(0, packed.Length - 10))).Message);
        Assert.Contains("truncated", Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress([])).Message);
        Assert.Contains("magic", Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress("PK\x03\x04 not bzip2"u8)).Message);
        var flipped = (byte[])packed.Clone();
        flipped[packed.Length / 2] ^= 0x55;
        Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(flipped));
        Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(packed, data.Length - 1));
        Assert.Equal(data, Bzip2.Decompress(packed, data.Length));
    }
}
