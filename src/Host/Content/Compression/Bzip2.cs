using System.Runtime.InteropServices;

namespace Host.Content.Compression;

/// <summary>
/// Whole-buffer bzip2 through the system's libbz2 (chosen over a managed decoder by measurement).
/// Thread-safe: every call has its own libbz2 stream.
/// </summary>
public static unsafe class Bzip2
{
    /// <summary>
    /// Compresses <paramref name="data"/> into one bzip2 stream with blocks of
    /// <paramref name="blockSize100k"/> × 100 kB (1 to 9). Throws <see cref="Bzip2Exception"/> if libbz2 fails.
    /// </summary>
    public static byte[] Compress(ReadOnlySpan<byte> data, int blockSize100k = 9)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(blockSize100k, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(blockSize100k, 9);
        // libbz2's documented worst case is 1% larger plus 600 bytes.
        long bound = data.Length + (data.Length / 100) + 600;
        if (bound > Array.MaxLength)
        {
            throw new Bzip2Exception($"{data.Length} bytes are too many to compress in one buffer");
        }
        var output = GC.AllocateUninitializedArray<byte>((int)bound);
        var s = (Bzip2Native.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(Bzip2Native.Stream));
        try
        {
            int ret = Call(() => Bzip2Native.CompressInit(s, blockSize100k, 0, 0));
            if (ret != Bzip2Native.Ok)
            {
                throw new Bzip2Exception($"libbz2 could not start compressing (code {ret})");
            }
            try
            {
                fixed (byte* input = data)
                fixed (byte* outPtr = output)
                {
                    s->NextIn = input;
                    s->AvailIn = (uint)data.Length;
                    s->NextOut = outPtr;
                    s->AvailOut = (uint)output.Length;
                    do
                    {
                        ret = Bzip2Native.Compress(s, Bzip2Native.ActionFinish);
                    }
                    while (ret == Bzip2Native.FinishOk && s->AvailOut > 0);
                    if (ret != Bzip2Native.StreamEnd)
                    {
                        throw new Bzip2Exception($"libbz2 failed while compressing (code {ret})");
                    }
                    return output.AsSpan(0, output.Length - (int)s->AvailOut).ToArray();
                }
            }
            finally
            {
                // Only frees the stream; a failure here cannot change the result.
                _ = Bzip2Native.CompressEnd(s);
            }
        }
        finally
        {
            NativeMemory.Free(s);
        }
    }

    /// <summary>
    /// Decompresses the bzip2 stream at the start of <paramref name="compressed"/> (bytes after
    /// its end are ignored). Throws <see cref="Bzip2Exception"/> when the data is corrupt, ends
    /// before the stream does, or decompresses to more than <paramref name="maxLength"/> bytes.
    /// With the size known (<paramref name="expectedLength"/>), that one buffer is all it allocates.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> compressed, int maxLength = int.MaxValue, int expectedLength = -1)
    {
        var buffer = Decompress(compressed, maxLength, out int length, expectedLength);
        return length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>As <see cref="Decompress(ReadOnlySpan{byte}, int)"/>, returning a buffer whose first <paramref name="length"/> bytes are the result.</summary>
    internal static byte[] Decompress(ReadOnlySpan<byte> compressed, int maxLength, out int length, int expectedLength = -1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        long limit = Math.Min(maxLength, Array.MaxLength);
        long guess = Math.Clamp((long)compressed.Length * 4, 4096, 1 << 24);
        var buffer = GC.AllocateUninitializedArray<byte>((int)Math.Min(expectedLength >= 0 ? expectedLength : guess, limit));
        // Once the buffer holds maxLength bytes, a one-byte probe tells "exactly maxLength" from
        // "more": so an exact size given as the limit costs one buffer of that size, no copy.
        byte probe = 0;
        int produced = 0;
        var s = (Bzip2Native.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(Bzip2Native.Stream));
        try
        {
            int ret = Call(() => Bzip2Native.DecompressInit(s, 0, 0));
            if (ret != Bzip2Native.Ok)
            {
                throw new Bzip2Exception($"libbz2 could not start decompressing (code {ret})");
            }
            try
            {
                fixed (byte* input = compressed)
                {
                    s->NextIn = input;
                    s->AvailIn = (uint)Math.Min(compressed.Length, uint.MaxValue);
                    while (true)
                    {
                        var full = produced == buffer.Length && buffer.Length >= limit;
                        if (produced == buffer.Length && !full)
                        {
                            Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit));
                        }
                        uint inBefore = s->AvailIn;
                        int room = full ? 1 : buffer.Length - produced;
                        fixed (byte* outPtr = buffer)
                        {
                            s->NextOut = full ? &probe : outPtr + produced;
                            s->AvailOut = (uint)room;
                            ret = Bzip2Native.Decompress(s);
                        }
                        int made = room - (int)s->AvailOut;
                        if (full && made > 0)
                        {
                            throw new Bzip2Exception($"bzip2 data decompresses to more than {maxLength} bytes");
                        }
                        produced += made;
                        if (ret == Bzip2Native.StreamEnd)
                        {
                            if (produced > maxLength)
                            {
                                throw new Bzip2Exception($"bzip2 data decompresses to more than {maxLength} bytes");
                            }
                            length = produced;
                            return buffer;
                        }
                        if (ret != Bzip2Native.Ok)
                        {
                            throw new Bzip2Exception(ret switch
                            {
                                -4 => "bzip2 data is corrupt (checksum or structure)",
                                -5 => "not bzip2 data (bad magic)",
                                -3 => "libbz2 ran out of memory",
                                _ => $"libbz2 failed while decompressing (code {ret})",
                            });
                        }
                        if (made == 0 && s->AvailIn == 0 && inBefore == 0)
                        {
                            throw new Bzip2Exception($"bzip2 data is truncated (ended after {produced} bytes of output)");
                        }
                    }
                }
            }
            finally
            {
                // Only frees the stream; a failure here cannot change the result.
                _ = Bzip2Native.DecompressEnd(s);
            }
        }
        finally
        {
            NativeMemory.Free(s);
        }
    }

    private static int Call(Func<int> init)
    {
        try
        {
            return init();
        }
        catch (DllNotFoundException e)
        {
            throw new Bzip2Exception("libbz2.so.1.0 could not be loaded", e);
        }
        catch (EntryPointNotFoundException e)
        {
            throw new Bzip2Exception("libbz2.so.1.0 lacks the stream entry points", e);
        }
    }
}
