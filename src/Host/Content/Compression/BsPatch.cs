using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Host.Content.Compression;

/// <summary>
/// Applies bsdiff 4 patches: a 32-byte header ("BSDIFF40", control block length, difference
/// block length, new size, each a sign-magnitude little-endian 64-bit number) followed by the
/// bzip2-compressed control, difference and extra blocks. The three blocks are decompressed in
/// parallel. Every length and offset is checked before use: a malformed patch throws
/// <see cref="MalformedPatchException"/> and no output is produced. Thread-safe.
/// </summary>
public static class BsPatch
{
    /// <summary>Bytes of the patch header.</summary>
    public const int HeaderSize = 32;

    /// <summary>Bytes of one control triple (add length, extra length, old seek).</summary>
    public const int TripleSize = 24;

    internal static ReadOnlySpan<byte> Magic => "BSDIFF40"u8;

    /// <summary>
    /// Returns the new file made from <paramref name="old"/> and <paramref name="patch"/>. When
    /// <paramref name="expectedSize"/> is given, a patch whose header claims another result size
    /// is refused before anything is decompressed.
    /// </summary>
    public static byte[] Apply(byte[] old, byte[] patch, long? expectedSize = null)
    {
        ArgumentNullException.ThrowIfNull(old);
        ArgumentNullException.ThrowIfNull(patch);
        var header = ReadHeader(patch, patch.Length, expectedSize);
        int diffStart = HeaderSize + (int)header.ControlLength;
        int extraStart = diffStart + (int)header.DiffLength;
        return Build(old, header,
            () => patch.AsMemory(HeaderSize, (int)header.ControlLength),
            () => patch.AsMemory(diffStart, (int)header.DiffLength),
            () => patch.AsMemory(extraStart));
    }

    /// <summary>
    /// Reads the whole old file from <paramref name="oldStream"/>, applies the patch and writes
    /// the new file to <paramref name="newStream"/> (nothing is written when the patch is
    /// malformed). <paramref name="openPatch"/> must return a fresh readable stream over the
    /// whole patch on each call; it is called once for the header and once per block, the block
    /// streams from parallel threads, and every stream it returns is disposed here.
    /// <paramref name="expectedSize"/> as in <see cref="Apply(byte[], byte[], long?)"/>.
    /// </summary>
    public static void Apply(Stream oldStream, Func<Stream> openPatch, Stream newStream, long? expectedSize = null)
    {
        ArgumentNullException.ThrowIfNull(oldStream);
        ArgumentNullException.ThrowIfNull(openPatch);
        ArgumentNullException.ThrowIfNull(newStream);
        newStream.Write(ApplyOpened(ReadAll(oldStream), openPatch, expectedSize));
    }

    /// <summary>
    /// Applies the patch file to the old file and writes the new file, which is replaced only
    /// when the whole patch applied (it may be the old file's own path). The old and patch files
    /// are opened for reading with others allowed to read. Throws
    /// <see cref="MalformedPatchException"/> or an I/O error. <paramref name="expectedSize"/> as in
    /// <see cref="Apply(byte[], byte[], long?)"/>.
    /// </summary>
    public static void ApplyFile(string oldPath, string patchPath, string newPath, long? expectedSize = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldPath);
        ArgumentException.ThrowIfNullOrEmpty(patchPath);
        ArgumentException.ThrowIfNullOrEmpty(newPath);
        byte[] old;
        using (var oldStream = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            old = ReadAll(oldStream);
        }
        byte[] result = ApplyOpened(old, () => new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1), expectedSize);
        AtomicFile.Write(newPath, dst => dst.Write(result));
    }

    /// <summary>Reads a sign-magnitude little-endian 64-bit number.</summary>
    internal static long ReadOfftin(ReadOnlySpan<byte> b)
    {
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(b);
        long magnitude = (long)(raw & 0x7FFF_FFFF_FFFF_FFFFUL);
        return (raw & 0x8000_0000_0000_0000UL) != 0 ? -magnitude : magnitude;
    }

    internal static Header ReadHeader(ReadOnlySpan<byte> head, long? patchLength, long? expectedSize = null)
    {
        if (head.Length < HeaderSize)
        {
            throw new MalformedPatchException($"patch is shorter than its {HeaderSize}-byte header ({head.Length} bytes)");
        }
        if (!head[..8].SequenceEqual(Magic))
        {
            throw new MalformedPatchException("patch has a bad magic (not a BSDIFF40 patch)");
        }
        long ctrl = ReadOfftin(head[8..]);
        long diff = ReadOfftin(head[16..]);
        long newSize = ReadOfftin(head[24..]);
        if (ctrl < 0 || diff < 0 || newSize < 0)
        {
            throw new MalformedPatchException(
                $"patch header has a negative length (control {ctrl}, difference {diff}, new size {newSize})");
        }
        if (expectedSize.HasValue && newSize != expectedSize.Value)
        {
            throw new MalformedPatchException($"patch makes {newSize} bytes where {expectedSize.Value} are expected");
        }
        if (newSize > Array.MaxLength)
        {
            throw new MalformedPatchException($"patch header's new size {newSize} is too large");
        }
        long available = (patchLength ?? long.MaxValue) - HeaderSize;
        if (ctrl > available || diff > available - ctrl)
        {
            throw new MalformedPatchException(
                $"patch blocks overrun the patch (control {ctrl} + difference {diff} bytes, {available} after the header)");
        }
        return new Header(ctrl, diff, (int)newSize);
    }

    private static byte[] ApplyOpened(byte[] old, Func<Stream> openPatch, long? expectedSize)
    {
        Header header;
        using (var first = openPatch())
        {
            Span<byte> head = stackalloc byte[HeaderSize];
            int got = first.ReadAtLeast(head, HeaderSize, throwOnEndOfStream: false);
            long? length = first.CanSeek ? first.Length : null;
            header = ReadHeader(head[..got], length, expectedSize);
        }
        long diffStart = HeaderSize + header.ControlLength;
        long extraStart = diffStart + header.DiffLength;
        return Build(old, header,
            () => ReadBlock(openPatch, HeaderSize, header.ControlLength, "control"),
            () => ReadBlock(openPatch, diffStart, header.DiffLength, "difference"),
            () => ReadBlock(openPatch, extraStart, -1, "extra"));
    }

    private static byte[] Build(byte[] old, Header header, Func<ReadOnlyMemory<byte>> control,
        Func<ReadOnlyMemory<byte>> difference, Func<ReadOnlyMemory<byte>> extra)
    {
        int newSize = header.NewSize;
        // A well-formed patch has at most about one triple per new byte; the cap only bounds memory.
        int ctrlCap = (int)Math.Min(Array.MaxLength - 1L, TripleSize * (newSize + 2L));
        var diffTask = Task.Run(() => Unpack(difference, newSize, "difference"));
        var extraTask = Task.Run(() => Unpack(extra, newSize, "extra"));
        Block ctrlBlock = default;
        Exception? ctrlError = null;
        try
        {
            ctrlBlock = Unpack(control, ctrlCap, "control");
        }
        catch (Exception e) when (e is MalformedPatchException or IOException)
        {
            ctrlError = e;
        }
        Block diffBlock = Await(diffTask, ref ctrlError);
        Block extraBlock = Await(extraTask, ref ctrlError);
        if (ctrlError != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ctrlError);
        }
        if ((long)diffBlock.Length + extraBlock.Length < newSize)
        {
            throw new MalformedPatchException(
                $"difference and extra blocks hold {(long)diffBlock.Length + extraBlock.Length} bytes, fewer than the new size {newSize}");
        }
        return Run(old, newSize, ctrlBlock, diffBlock, extraBlock);
    }

    private static Block Await(Task<Block> task, ref Exception? firstError)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is MalformedPatchException or IOException)
        {
            firstError ??= e;
            return default;
        }
    }

    private static Block Unpack(Func<ReadOnlyMemory<byte>> source, int maxLength, string name)
    {
        var compressed = source();
        try
        {
            var data = Bzip2.Decompress(compressed.Span, maxLength, out int length);
            return new Block(data, length);
        }
        catch (Bzip2Exception e)
        {
            throw new MalformedPatchException($"patch {name} block is bad: {e.Message}", e);
        }
    }

    private static byte[] Run(byte[] old, int newSize, Block ctrl, Block diff, Block extra)
    {
        var result = GC.AllocateUninitializedArray<byte>(newSize);
        ReadOnlySpan<byte> c = ctrl.Span;
        ReadOnlySpan<byte> d = diff.Span;
        ReadOnlySpan<byte> e = extra.Span;
        int newPos = 0, ctrlPos = 0, diffPos = 0, extraPos = 0;
        long oldPos = 0;
        int triple = 0;
        while (newPos < newSize)
        {
            if (c.Length - ctrlPos < TripleSize)
            {
                throw new MalformedPatchException(
                    $"patch control block ends after {triple} triples with {newSize - newPos} new bytes still to make");
            }
            long x = ReadOfftin(c[ctrlPos..]);
            long y = ReadOfftin(c[(ctrlPos + 8)..]);
            long z = ReadOfftin(c[(ctrlPos + 16)..]);
            ctrlPos += TripleSize;
            if (x < 0 || y < 0)
            {
                throw new MalformedPatchException($"patch control triple {triple} has a negative length ({x}, {y})");
            }
            if (x > newSize - newPos || y > newSize - newPos - x)
            {
                throw new MalformedPatchException($"patch control triple {triple} runs past the new size {newSize}");
            }
            if (x > d.Length - diffPos)
            {
                throw new MalformedPatchException($"patch difference block is short at control triple {triple}");
            }
            if (y > e.Length - extraPos)
            {
                throw new MalformedPatchException($"patch extra block is short at control triple {triple}");
            }
            if (x > 0 && (oldPos < 0 || oldPos > old.Length - x))
            {
                throw new MalformedPatchException(
                    $"patch control triple {triple} reads old bytes {oldPos}..{oldPos + x} outside the old file ({old.Length} bytes)");
            }
            int n = (int)x;
            AddBytes(d.Slice(diffPos, n), old.AsSpan((int)oldPos, n), result.AsSpan(newPos, n));
            newPos += n;
            diffPos += n;
            oldPos += n;
            int m = (int)y;
            e.Slice(extraPos, m).CopyTo(result.AsSpan(newPos, m));
            newPos += m;
            extraPos += m;
            if ((z > 0 && oldPos > long.MaxValue - z) || (z < 0 && oldPos < long.MinValue - z))
            {
                throw new MalformedPatchException($"patch control triple {triple} seeks out of range ({z})");
            }
            oldPos += z;
            triple++;
        }
        return result;
    }

    /// <summary>dst = a + b, byte by byte modulo 256.</summary>
    private static void AddBytes(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> dst)
    {
        int i = 0;
        int n = dst.Length;
        if (Vector.IsHardwareAccelerated)
        {
            ref byte ra = ref MemoryMarshal.GetReference(a);
            ref byte rb = ref MemoryMarshal.GetReference(b);
            ref byte rd = ref MemoryMarshal.GetReference(dst);
            for (; i <= n - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                (Vector.LoadUnsafe(ref ra, (nuint)i) + Vector.LoadUnsafe(ref rb, (nuint)i)).StoreUnsafe(ref rd, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            dst[i] = (byte)(a[i] + b[i]);
        }
    }

    private static ReadOnlyMemory<byte> ReadBlock(Func<Stream> openPatch, long offset, long length, string name)
    {
        using var s = openPatch();
        if (s.CanSeek)
        {
            s.Seek(offset, SeekOrigin.Begin);
        }
        else
        {
            Skip(s, offset);
        }
        if (length < 0)
        {
            return ReadAll(s);
        }
        if (length > Array.MaxLength)
        {
            throw new MalformedPatchException($"patch {name} block of {length} bytes is too large");
        }
        var block = GC.AllocateUninitializedArray<byte>((int)length);
        int got = s.ReadAtLeast(block, block.Length, throwOnEndOfStream: false);
        if (got < block.Length)
        {
            throw new MalformedPatchException($"patch {name} block is short ({got} of {length} bytes)");
        }
        return block;
    }

    private static void Skip(Stream s, long count)
    {
        Span<byte> scratch = stackalloc byte[4096];
        while (count > 0)
        {
            int n = s.Read(scratch[..(int)Math.Min(count, scratch.Length)]);
            if (n == 0)
            {
                throw new MalformedPatchException("patch ends before one of its blocks starts");
            }
            count -= n;
        }
    }

    private static byte[] ReadAll(Stream s)
    {
        if (s.CanSeek)
        {
            long remaining = s.Length - s.Position;
            if (remaining > Array.MaxLength)
            {
                throw new IOException($"stream of {remaining} bytes is too large to patch in memory");
            }
            var all = GC.AllocateUninitializedArray<byte>((int)Math.Max(0, remaining));
            s.ReadExactly(all);
            return all;
        }
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    internal readonly record struct Header(long ControlLength, long DiffLength, int NewSize);

    private readonly record struct Block(byte[]? Data, int Length)
    {
        public ReadOnlySpan<byte> Span => Data.AsSpan(0, Length);
    }
}
