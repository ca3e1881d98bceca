/*
 * Checks LzmaAlone against the xz command-line tool in both directions, then against cut, patched
 * and lying streams. Tests overwrite the 13-byte header in place: byte 0 holds the properties,
 * bytes 1 to 4 the dictionary size and bytes 5 to 12 the decoded size, little-endian. File tests
 * work in a temporary folder created for each test instance and deleted in Dispose, and count its
 * files to show that nothing extra is left behind. The xz tool must be on the path.
 */
using System.Buffers.Binary;
using Host.Content.Compression;

namespace Host.Content.Tests.Compression;

public sealed class LzmaAloneTests : IDisposable
{
    private readonly string dir = TestData.TempDir();

    public void Dispose() => Directory.Delete(dir, true);

    public static TheoryData<int> Sizes => new() { 0, 1, 70_000, 3 * 1024 * 1024 + 17 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void DecodesWhatTheXzToolWrites(int size)
    {
        byte[] data = TestData.Mixed(size, size);
        string plain = Path.Combine(dir, "plain");
        File.WriteAllBytes(plain, data);
        TestData.Run("xz", "--format=lzma", "-k", "-6", plain);
        byte[] packed = File.ReadAllBytes(plain + ".lzma");

        // xz leaves the size field at the unknown marker, so this decode has to find the end from
        // the stream itself and not from the header.
        Assert.Equal(LzmaAlone.UnknownSize, BinaryPrimitives.ReadUInt64LittleEndian(packed.AsSpan(5, 8)));
        Assert.Equal(data, LzmaAlone.Decode(packed));

        string target = Path.Combine(dir, "decoded");
        LzmaAlone.DecodeFile(plain + ".lzma", target);
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void OurEncodingsDecodeHereAndWithXz(int size)
    {
        byte[] data = TestData.Mixed(size, size + 1);

        // The array overload knows the length up front and writes it into the header; the stream
        // overload below writes the unknown marker. Both forms must decode here and with xz.
        byte[] known = LzmaAlone.Encode(data, preset: 1);
        Assert.Equal((ulong)size, BinaryPrimitives.ReadUInt64LittleEndian(known.AsSpan(5, 8)));

        var unknownStream = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(data), unknownStream, preset: 1);
        byte[] unknown = unknownStream.ToArray();
        Assert.Equal(LzmaAlone.UnknownSize, BinaryPrimitives.ReadUInt64LittleEndian(unknown.AsSpan(5, 8)));

        foreach (var packed in new[] { known, unknown })
        {
            Assert.Equal(data, LzmaAlone.Decode(packed));
            string file = Path.Combine(dir, "x.lzma");
            File.WriteAllBytes(file, packed);
            string viaXz = Path.Combine(dir, "x.out");
            TestData.RunTo(viaXz, "xz", "--format=lzma", "-dc", file);
            Assert.Equal(data, File.ReadAllBytes(viaXz));
        }
    }

    [Fact]
    public void FileRoundTripReplacesTarget()
    {
        byte[] data = TestData.Mixed(200_000, 3);
        string plain = Path.Combine(dir, "bundle");
        string packed = Path.Combine(dir, "bundle.lzma");
        string target = Path.Combine(dir, "bundle.out");
        File.WriteAllBytes(plain, data);
        // The target starts with three other bytes, so equality at the end shows that old content
        // is replaced and not appended to.
        File.WriteAllBytes(target, [1, 2, 3]);

        LzmaAlone.EncodeFile(plain, packed);
        Assert.Equal((ulong)data.Length, BinaryPrimitives.ReadUInt64LittleEndian(File.ReadAllBytes(packed).AsSpan(5, 8)));
        LzmaAlone.DecodeFile(packed, target);

        Assert.Equal(data, File.ReadAllBytes(target));
        // The three files are bundle, bundle.lzma and bundle.out; a leftover temporary file would
        // make four.
        Assert.Equal(3, Directory.GetFiles(dir).Length);
    }

    /// <summary>
    /// Cuts of 0, 5 and 12 end inside the header, 13 ends right after it, and the negative ones end
    /// inside the compressed data.
    /// </summary>
    public static TheoryData<bool, int> Cuts => new()
    {
        { true, 0 }, { true, 5 }, { true, 13 }, { true, -2000 }, { true, -1 },
        { false, 12 }, { false, 13 }, { false, -2000 }, { false, -1 },
    };

    /// <summary>A cut at a negative offset keeps all but that many bytes.</summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void TruncatedStreamIsReportedNotHung(bool knownSize, int cut)
    {
        byte[] data = TestData.Mixed(300_000, 9);
        byte[] packed = knownSize ? LzmaAlone.Encode(data, 1) : EncodeUnknown(data);
        // With a cut of -2000 the first packed.Length - 2000 bytes remain; with a cut of 5 just
        // the first five do.
        byte[] truncated = packed[..(cut < 0 ? packed.Length + cut : cut)];

        var e = Assert.Throws<LzmaException>(() => LzmaAlone.Decode(new MemoryStream(truncated), Stream.Null));
        Assert.Equal(LzmaResult.BufError, e.Result);
        Assert.Contains("truncated", e.Message);
    }

    /// <summary>
    /// Each row overwrites bytes at an offset of a sound stream and names the result expected. The
    /// properties byte is lc + 9 * (lp + 5 * pb), at most 8 + 9 * (4 + 20) = 224, so 0xE1 (225) is
    /// the first value out of range.
    /// </summary>
    public static TheoryData<int, byte[], LzmaResult> Corruptions => new()
    {
        { 0, [0xE1], LzmaResult.FormatError },                     // lc/lp/pb out of range
        { 0, [0xFF], LzmaResult.FormatError },
        { 1, [0xFF, 0xFF, 0xFF, 0xFF], LzmaResult.MemLimitError }, // 4 GiB dictionary
        { 5, [0, 0, 0, 0, 0, 0x10, 0, 0], LzmaResult.FormatError }, // 2^52-byte decoded size
        { 13, [0xFF], LzmaResult.DataError },                      // range coder must start with 0
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void CorruptHeaderOrDataGivesSpecificError(int offset, byte[] patch, LzmaResult expected)
    {
        byte[] packed = LzmaAlone.Encode(TestData.Mixed(50_000, 4), 1);
        patch.CopyTo(packed, offset);

        var e = Assert.Throws<LzmaException>(() => LzmaAlone.Decode(packed));
        Assert.Equal(expected, e.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SmallInputReservesLittleWhateverItsHeaderSays(bool lyingSize)
    {
        byte[] data = TestData.Mixed(100, 9);
        byte[] packed = EncodeUnknown(data);
        if (lyingSize)
        {
            // The header now claims 1 GiB for a stream that holds 100 bytes, so a decoder that
            // reserved the claimed size would break the bound below.
            BinaryPrimitives.WriteUInt64LittleEndian(packed.AsSpan(5, 8), 1UL << 30);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (lyingSize)
        {
            Assert.Throws<LzmaException>(() => LzmaAlone.Decode(packed));
        }
        else
        {
            Assert.Equal(data, LzmaAlone.Decode(packed));
        }
        // Shift binds tighter than comparison, so the bound is 4 << 20, or 4 MiB, for both the
        // honest and the lying header.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
    }

    [Fact]
    public void KnownSizeLongerThanStreamIsAnError()
    {
        byte[] data = TestData.Mixed(50_000, 5);
        byte[] packed = EncodeUnknown(data);
        // The header promises ten bytes more than the stream carries; the decode must fail and not
        // return the shorter data.
        BinaryPrimitives.WriteUInt64LittleEndian(packed.AsSpan(5, 8), (ulong)data.Length + 10);

        Assert.Throws<LzmaException>(() => LzmaAlone.Decode(packed));
    }

    [Fact]
    public void FailedFileDecodeKeepsExistingTarget()
    {
        string packed = Path.Combine(dir, "bad.lzma");
        string target = Path.Combine(dir, "good");
        // Keeps the first 5000 packed bytes, so decoding starts well and fails partway, when
        // output may already have been written.
        File.WriteAllBytes(packed, LzmaAlone.Encode(TestData.Mixed(100_000, 6), 1)[..5000]);
        File.WriteAllBytes(target, [7, 7, 7]);

        Assert.Throws<LzmaException>(() => LzmaAlone.DecodeFile(packed, target));

        Assert.Equal([7, 7, 7], File.ReadAllBytes(target));
        // Just the packed file and the old target remain, so the failed decode also removed any
        // partial output.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void ParallelFileDecodesAllSucceed()
    {
        byte[] data = TestData.Mixed(400_000, 8);
        string packed = Path.Combine(dir, "p.lzma");
        File.WriteAllBytes(packed, LzmaAlone.Encode(data, 1));

        // Six decodes share one source file and each has its own target, which would expose state
        // shared between calls.
        Parallel.For(0, 6, i => LzmaAlone.DecodeFile(packed, Path.Combine(dir, "out" + i)));

        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(dir, "out" + i)));
        }
    }

    /// <summary>
    /// Goes through the stream overload, whose header carries the unknown marker in place of a
    /// length.
    /// </summary>
    private static byte[] EncodeUnknown(byte[] data)
    {
        var ms = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(data), ms, 1);
        return ms.ToArray();
    }
}
