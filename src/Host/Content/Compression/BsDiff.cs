using System.Buffers.Binary;

namespace Host.Content.Compression;

/// <summary>
/// Writes bsdiff 4 patches (see <see cref="BsPatch"/> for the format): a suffix array of the old
/// file finds long approximate matches, whose byte differences go to the difference block and
/// whose gaps go to the extra block. Deterministic: the same inputs give the same patch.
/// Thread-safe; memory is about five times the old size plus twice the new size.
/// </summary>
public static class BsDiff
{
    // A match must beat the running approximate match by this many bytes to start a new triple.
    private const int MinGain = 8;

    /// <summary>
    /// Returns a patch that turns <paramref name="oldData"/> into <paramref name="newData"/>;
    /// <paramref name="progress"/>, when given, hears (done, total) after each stage of sorting the
    /// old data (counted as its length) and about every mebibyte of the new data scanned after it.
    /// </summary>
    public static byte[] Create(byte[] oldData, byte[] newData, Action<long, long>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        ArgumentNullException.ThrowIfNull(newData);
        long total = (long)oldData.Length + newData.Length;
        int[] sa = SuffixArray.Build(oldData, progress == null ? null : stage => progress((long)oldData.Length * stage / SuffixArray.Stages, total));
        var ctrl = new MemoryStream();
        var diff = GC.AllocateUninitializedArray<byte>(newData.Length);
        var extra = GC.AllocateUninitializedArray<byte>(newData.Length);
        int diffLen = 0, extraLen = 0;
        ReadOnlySpan<byte> old = oldData;
        ReadOnlySpan<byte> neu = newData;
        int oldSize = old.Length, newSize = neu.Length;

        int scan = 0, len = 0, pos = 0;
        int lastScan = 0, lastPos = 0, lastOffset = 0;
        Span<byte> triple = stackalloc byte[BsPatch.TripleSize];
        var reported = 0;
        while (scan < newSize)
        {
            if (progress != null && scan - reported >= 1 << 20)
            {
                reported = scan;
                progress(oldData.Length + scan, total);
            }
            int oldScore = 0;
            int scsc = scan += len;
            for (; scan < newSize; scan++)
            {
                len = Search(sa, old, neu[scan..], out pos);
                for (; scsc < scan + len; scsc++)
                {
                    if (scsc + lastOffset < oldSize && old[scsc + lastOffset] == neu[scsc])
                    {
                        oldScore++;
                    }
                }
                if ((len == oldScore && len != 0) || len > oldScore + MinGain)
                {
                    break;
                }
                if (scan + lastOffset < oldSize && old[scan + lastOffset] == neu[scan])
                {
                    oldScore--;
                }
            }

            if (len == oldScore && scan != newSize)
            {
                continue;
            }

            // Stretch the previous match forward and this one backward while they stay mostly equal.
            int lenF = 0;
            for (int i = 0, s = 0, best = 0; lastScan + i < scan && lastPos + i < oldSize;)
            {
                if (old[lastPos + i] == neu[lastScan + i])
                {
                    s++;
                }
                i++;
                if (s * 2 - i > best * 2 - lenF)
                {
                    best = s;
                    lenF = i;
                }
            }
            int lenB = 0;
            if (scan < newSize)
            {
                for (int i = 1, s = 0, best = 0; scan >= lastScan + i && pos >= i; i++)
                {
                    if (old[pos - i] == neu[scan - i])
                    {
                        s++;
                    }
                    if (s * 2 - i > best * 2 - lenB)
                    {
                        best = s;
                        lenB = i;
                    }
                }
            }
            if (lastScan + lenF > scan - lenB)
            {
                int overlap = lastScan + lenF - (scan - lenB);
                int s = 0, best = 0, lenS = 0;
                for (int i = 0; i < overlap; i++)
                {
                    if (neu[lastScan + lenF - overlap + i] == old[lastPos + lenF - overlap + i])
                    {
                        s++;
                    }
                    if (neu[scan - lenB + i] == old[pos - lenB + i])
                    {
                        s--;
                    }
                    if (s > best)
                    {
                        best = s;
                        lenS = i + 1;
                    }
                }
                lenF += lenS - overlap;
                lenB -= lenS;
            }

            for (int i = 0; i < lenF; i++)
            {
                diff[diffLen + i] = (byte)(neu[lastScan + i] - old[lastPos + i]);
            }
            diffLen += lenF;
            int gap = scan - lenB - (lastScan + lenF);
            neu.Slice(lastScan + lenF, gap).CopyTo(extra.AsSpan(extraLen));
            extraLen += gap;

            WriteOfftout(triple, lenF);
            WriteOfftout(triple[8..], gap);
            WriteOfftout(triple[16..], (long)(pos - lenB) - (lastPos + lenF));
            ctrl.Write(triple);

            lastScan = scan - lenB;
            lastPos = pos - lenB;
            lastOffset = pos - scan;
        }

        byte[] ctrlBytes = ctrl.ToArray();
        var blocks = new byte[3][];
        Parallel.Invoke(
            () => blocks[0] = Bzip2.Compress(ctrlBytes),
            () => blocks[1] = Bzip2.Compress(diff.AsSpan(0, diffLen)),
            () => blocks[2] = Bzip2.Compress(extra.AsSpan(0, extraLen)));

        var patch = new byte[BsPatch.HeaderSize + blocks[0].Length + blocks[1].Length + blocks[2].Length];
        BsPatch.Magic.CopyTo(patch);
        WriteOfftout(patch.AsSpan(8), blocks[0].Length);
        WriteOfftout(patch.AsSpan(16), blocks[1].Length);
        WriteOfftout(patch.AsSpan(24), newSize);
        int at = BsPatch.HeaderSize;
        foreach (var block in blocks)
        {
            block.CopyTo(patch, at);
            at += block.Length;
        }
        return patch;
    }

    /// <summary>Writes the patch between two files to <paramref name="patchPath"/> (replaced only on success).</summary>
    public static void CreateFile(string oldPath, string newPath, string patchPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldPath);
        ArgumentException.ThrowIfNullOrEmpty(newPath);
        ArgumentException.ThrowIfNullOrEmpty(patchPath);
        byte[] patch = Create(File.ReadAllBytes(oldPath), File.ReadAllBytes(newPath));
        AtomicFile.Write(patchPath, dst => dst.Write(patch));
    }

    /// <summary>Writes a sign-magnitude little-endian 64-bit number.</summary>
    internal static void WriteOfftout(Span<byte> b, long value)
    {
        ulong raw = value < 0 ? (ulong)-value | 0x8000_0000_0000_0000UL : (ulong)value;
        BinaryPrimitives.WriteUInt64LittleEndian(b, raw);
    }

    /// <summary>Longest prefix of <paramref name="target"/> found in <paramref name="old"/>; its old position in <paramref name="pos"/>.</summary>
    private static int Search(int[] sa, ReadOnlySpan<byte> old, ReadOnlySpan<byte> target, out int pos)
    {
        pos = 0;
        if (sa.Length == 0 || target.IsEmpty)
        {
            return 0;
        }
        int lo = 0, hi = sa.Length - 1;
        while (hi - lo > 1)
        {
            int mid = lo + ((hi - lo) >> 1);
            if (old[sa[mid]..].SequenceCompareTo(target) < 0)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        int a = old[sa[lo]..].CommonPrefixLength(target);
        int b = old[sa[hi]..].CommonPrefixLength(target);
        if (a >= b)
        {
            pos = sa[lo];
            return a;
        }
        pos = sa[hi];
        return b;
    }
}
