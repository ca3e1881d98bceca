/*
 * Round-trips sample bytes through Bzip2.Compress and Bzip2.Decompress and checks that damaged or
 * oversized input raises Bzip2Exception. The inputs come from TestData.Mixed, which is seeded, so
 * a failing size can be repeated. The last test also bounds how many bytes a decode with a known
 * size may allocate on the calling thread.
 */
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
        // XOR with 0x55 flips four bits of the middle byte and keeps the length, so the refusal
        // cannot come from truncation.
        flipped[packed.Length / 2] ^= 0x55;
        Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(flipped));
        // The limit is inclusive: one byte under the decoded size is refused, the exact size
        // passes.
        Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(packed, data.Length - 1));
        Assert.Equal(data, Bzip2.Decompress(packed, data.Length));
    }

    [Theory]
    [InlineData(8 << 20, 1)]
    [InlineData(1 << 20, 200)]
    [InlineData(0, 1)]
    public void AKnownSizeIsTheOnlyBufferAndTheLimitStillHolds(int size, int seed)
    {
        byte[] data = TestData.Mixed(size, seed);
        byte[] packed = Bzip2.Compress(data);
        // Runs once unmeasured, so allocations made only on a first call stay out of the count
        // below.
        Bzip2.Decompress(packed, size, size);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Bzip2.Decompress(packed, size, size);
        // Small objects are counted by whole allocation quanta (8 KiB); a second buffer would be the size again.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, size + 65536);
        Assert.Equal(data, result);
        // Without the size the answer is the same; one byte less than the stream holds is refused.
        Assert.Equal(data, Bzip2.Decompress(packed, size));
        if (size > 0)
        {
            Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(packed, size - 1, size - 1));
            // Stating the true size does not lift a limit that is smaller.
            Assert.Throws<Bzip2Exception>(() => Bzip2.Decompress(packed, size - 1, size));
        }
    }
}
