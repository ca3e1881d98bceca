using Host.Content.Compression;

namespace Host.Content.Tests.Compression;

public sealed class BsPatchTests : IDisposable
{
    private readonly string dir = TestData.TempDir();

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Old and new pairs: (old size, how the new file is made, seed).</summary>
    public static TheoryData<int, string, int> Pairs => new()
    {
        { 0, "mixed", 1 },
        { 5000, "empty", 2 },
        { 0, "empty", 3 },
        { 100_000, "same", 4 },
        { 100_000, "edited", 5 },
        { 1_500_000, "edited", 6 },
        { 50_000, "unrelated", 7 },
        { 20_000, "appended", 8 },
    };

    /// <summary>The bsdiff tool cannot map empty files, so its table has none.</summary>
    public static TheoryData<int, string, int> ToolPairs => new()
    {
        { 1, "mixed", 1 },
        { 100_000, "same", 4 },
        { 100_000, "edited", 5 },
        { 1_500_000, "edited", 6 },
        { 50_000, "unrelated", 7 },
        { 20_000, "appended", 8 },
    };

    [Theory]
    [MemberData(nameof(ToolPairs))]
    public void AppliesPatchesFromTheBsdiffTool(int oldSize, string kind, int seed)
    {
        var (old, neu) = MakePair(oldSize, kind, seed);
        string oldFile = Write("old", old), newFile = Write("new", neu), patchFile = Path.Combine(dir, "patch");
        TestData.Run("bsdiff", oldFile, newFile, patchFile);

        Assert.Equal(neu, BsPatch.Apply(old, File.ReadAllBytes(patchFile)));

        string target = Path.Combine(dir, "out");
        BsPatch.ApplyFile(oldFile, patchFile, target);
        Assert.Equal(neu, File.ReadAllBytes(target));
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void OurPatchesApplyHereAndWithBspatch(int oldSize, string kind, int seed)
    {
        var (old, neu) = MakePair(oldSize, kind, seed);
        byte[] patch = BsDiff.Create(old, neu);

        Assert.Equal(neu, BsPatch.Apply(old, patch));
        Assert.Equal(patch, BsDiff.Create(old, neu));

        string oldFile = Write("old", old), patchFile = Write("patch", patch), target = Path.Combine(dir, "out");
        TestData.Run("bspatch", oldFile, target, patchFile);
        Assert.Equal(neu, File.ReadAllBytes(target));
    }

    [Fact]
    public void EditedFilesGiveSmallPatches()
    {
        var (old, neu) = MakePair(1_000_000, "edited", 11);
        Assert.True(BsDiff.Create(old, neu).Length < neu.Length / 5);
    }

    [Fact]
    public void StreamFormOpensThePatchOncePerPartAndMayPatchInPlace()
    {
        var (old, neu) = MakePair(200_000, "edited", 12);
        string oldFile = Write("bundle", old), patchFile = Write("hash", BsDiff.Create(old, neu));
        int opens = 0;
        var output = new MemoryStream();
        using (var oldStream = File.OpenRead(oldFile))
        {
            BsPatch.Apply(oldStream, () => { Interlocked.Increment(ref opens); return File.OpenRead(patchFile); }, output);
        }
        Assert.Equal(4, opens);
        Assert.Equal(neu, output.ToArray());

        BsPatch.ApplyFile(oldFile, patchFile, oldFile);
        Assert.Equal(neu, File.ReadAllBytes(oldFile));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(256 << 20)]
    public void ResultSizeOtherThanExpectedIsRefusedBeforeDecompressing(int offBy)
    {
        var (old, neu) = MakePair(50_000, "edited", 14);
        byte[] patch = BsDiff.Create(old, neu);
        string oldFile = Write("base", old), patchFile = Write("p", patch), target = Write("target", [1, 2, 3]);
        long expected = neu.Length + (long)offBy;
        if (offBy == 0)
        {
            Assert.Equal(neu, BsPatch.Apply(old, patch, expected));
            BsPatch.ApplyFile(oldFile, patchFile, target, expected);
            Assert.Equal(neu, File.ReadAllBytes(target));
            return;
        }

        var e = Assert.Throws<MalformedPatchException>(() => BsPatch.Apply(old, patch, expected));
        Assert.Contains("expected", e.Message, StringComparison.Ordinal);
        int opens = 0;
        var output = new MemoryStream();
        Assert.Throws<MalformedPatchException>(() =>
            BsPatch.Apply(new MemoryStream(old), () => { opens++; return new MemoryStream(patch); }, output, expected));
        Assert.Equal(1, opens);
        Assert.Equal(0, output.Length);
        Assert.Throws<MalformedPatchException>(() => BsPatch.ApplyFile(oldFile, patchFile, target, expected));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void StreamsThatCannotSeekWork()
    {
        var (old, neu) = MakePair(100_000, "edited", 13);
        byte[] patch = BsDiff.Create(old, neu);
        var output = new MemoryStream();

        BsPatch.Apply(new ForwardOnly(old), () => new ForwardOnly(patch), output);

        Assert.Equal(neu, output.ToArray());
        var cut = patch[..(patch.Length - 40)];
        Assert.Throws<MalformedPatchException>(() => BsPatch.Apply(new ForwardOnly(old), () => new ForwardOnly(cut), Stream.Null));
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "bad magic", "magic" },
        { "short header", "header" },
        { "negative control length", "negative" },
        { "negative new size", "negative" },
        { "control length overflows", "overrun" },
        { "difference length past end", "overrun" },
        { "huge new size", "too large" },
        { "control block not bzip2", "control block is bad" },
        { "extra block cut", "extra block is bad" },
        { "difference block cut", "difference block is bad" },
        { "triple past new size", "past the new size" },
        { "negative add length", "negative length" },
        { "negative extra length", "negative length" },
        { "read before old start", "outside the old file" },
        { "read past old end", "outside the old file" },
        { "seek overflows", "seeks out of range" },
        { "difference block short", "difference block is short" },
        { "extra block short", "extra block is short" },
        { "control block ends early", "control block ends" },
        { "blocks smaller than new size", "fewer than the new size" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedPatchesAreRefusedClearly(string fault, string expected)
    {
        byte[] old = TestData.Mixed(1000, 1);
        byte[] patch = MalformedPatch(fault, old);

        var e = Assert.Throws<MalformedPatchException>(() => BsPatch.Apply(old, patch));
        Assert.Contains(expected, e.Message);

        string oldFile = Write("old", old), patchFile = Write("bad", patch), target = Write("target", [9, 9]);
        Assert.Throws<MalformedPatchException>(() => BsPatch.ApplyFile(oldFile, patchFile, target));
        Assert.Equal([9, 9], File.ReadAllBytes(target));
        Assert.Equal(3, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void HandMadePatchUsesAllThreeBlocks()
    {
        byte[] old = [10, 20, 30, 40, 50];
        byte[] patch = Compose([(3, 2, -1), (2, 0, 0)], [1, 1, 1, 0xFF, 0], [7, 8], 7);
        // new[0..3] = old[0..3] + 1; extra 7, 8; old position 3 - 1 = 2; new[5..7] = old[2..4] + (-1, 0)
        Assert.Equal(new byte[] { 11, 21, 31, 7, 8, 29, 40 }, BsPatch.Apply(old, patch));
    }

    private static byte[] MalformedPatch(string fault, byte[] old)
    {
        byte[] good = Compose([(10, 5, 0)], new byte[10], new byte[5], 15);
        byte[] Patched(int offset, params byte[] bytes)
        {
            var p = (byte[])good.Clone();
            bytes.CopyTo(p, offset);
            return p;
        }
        byte[] Header(long ctrl, long diff, long size)
        {
            var p = (byte[])good.Clone();
            BsDiff.WriteOfftout(p.AsSpan(8), ctrl);
            BsDiff.WriteOfftout(p.AsSpan(16), diff);
            BsDiff.WriteOfftout(p.AsSpan(24), size);
            return p;
        }
        long ctrlLen = BsPatch.ReadOfftin(good.AsSpan(8));
        long diffLen = BsPatch.ReadOfftin(good.AsSpan(16));
        return fault switch
        {
            "bad magic" => Patched(0, (byte)'B', (byte)'S', (byte)'D', (byte)'I', (byte)'F', (byte)'F', (byte)'3', (byte)'0'),
            "short header" => good[..20],
            "negative control length" => Patched(15, 0x80),
            "negative new size" => Patched(31, 0x80),
            "control length overflows" => Header(long.MaxValue, diffLen, 15),
            "difference length past end" => Header(ctrlLen, good.Length, 15),
            "huge new size" => Header(ctrlLen, diffLen, 1L << 40),
            "control block not bzip2" => Patched(32, 0, 0, 0),
            "extra block cut" => good[..^6],
            "difference block cut" => Header(ctrlLen, diffLen - 4, 15),
            "triple past new size" => Compose([(10, 6, 0)], new byte[10], new byte[6], 15),
            "negative add length" => Compose([(-1, 5, 0)], [], new byte[5], 5),
            "negative extra length" => Compose([(5, -1, 0)], new byte[5], [], 5),
            "read before old start" => Compose([(0, 1, -5), (4, 0, 0)], new byte[4], new byte[1], 5),
            "read past old end" => Compose([(0, 1, old.Length - 2), (4, 0, 0)], new byte[4], new byte[1], 5),
            "seek overflows" => Compose([(1, 0, long.MaxValue), (1, 0, 0)], new byte[2], [], 2),
            "difference block short" => Compose([(10, 0, 0)], new byte[6], new byte[4], 10),
            "extra block short" => Compose([(2, 8, 0)], new byte[8], new byte[2], 10),
            "control block ends early" => Compose([(5, 5, 0)], new byte[10], new byte[10], 20),
            "blocks smaller than new size" => Compose([(5, 5, 0)], new byte[5], new byte[5], 11),
            _ => throw new ArgumentException(fault),
        };
    }

    /// <summary>Builds a patch from explicit triples and block contents.</summary>
    private static byte[] Compose((long X, long Y, long Z)[] triples, byte[] diff, byte[] extra, long newSize)
    {
        var ctrl = new byte[triples.Length * 24];
        for (int i = 0; i < triples.Length; i++)
        {
            BsDiff.WriteOfftout(ctrl.AsSpan(i * 24), triples[i].X);
            BsDiff.WriteOfftout(ctrl.AsSpan(i * 24 + 8), triples[i].Y);
            BsDiff.WriteOfftout(ctrl.AsSpan(i * 24 + 16), triples[i].Z);
        }
        byte[] c = Bzip2.Compress(ctrl), d = Bzip2.Compress(diff), e = Bzip2.Compress(extra);
        var patch = new MemoryStream();
        patch.Write("BSDIFF40"u8);
        var head = new byte[24];
        BsDiff.WriteOfftout(head, c.Length);
        BsDiff.WriteOfftout(head.AsSpan(8), d.Length);
        BsDiff.WriteOfftout(head.AsSpan(16), newSize);
        patch.Write(head);
        patch.Write(c);
        patch.Write(d);
        patch.Write(e);
        return patch.ToArray();
    }

    private static (byte[] Old, byte[] New) MakePair(int oldSize, string kind, int seed)
    {
        byte[] old = TestData.Mixed(oldSize, seed);
        byte[] neu = kind switch
        {
            "mixed" => TestData.Mixed(30_000, seed + 100),
            "empty" => [],
            "same" => (byte[])old.Clone(),
            "edited" => TestData.Edited(old, seed),
            "unrelated" => TestData.Mixed(oldSize, seed + 100),
            "appended" => [.. old, .. TestData.Mixed(7000, seed + 100)],
            _ => throw new ArgumentException(kind),
        };
        return (old, neu);
    }

    private string Write(string name, byte[] data)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>A read-only stream without seeking or length, like a network body.</summary>
    private sealed class ForwardOnly(byte[] data) : Stream
    {
        private readonly MemoryStream inner = new(data);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, 1000));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
