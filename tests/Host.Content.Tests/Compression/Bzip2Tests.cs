using Host.Content.Compression;

namespace Host.Content.Tests.Compression;

public class Bzip2Tests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2_000_000)]
    public void RoundTripsAndMatchesTheBzip2Tool(int size)
    {
        byte[] data = TestData.Mixed(size, size);
        byte[] packed = Bzip2.Compress(data);
        Assert.Equal(data, Bzip2.Decompress(packed));

        string dir = TestData.TempDir();
        try
        {
            string file = Path.Combine(dir, "d.bz2");
            File.WriteAllBytes(file, packed);
            TestData.RunTo(Path.Combine(dir, "d"), "bzip2", "-dc", file);
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(dir, "d")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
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
