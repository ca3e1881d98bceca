using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Host.Content.Compression;

/// <summary>
/// LZMA-alone files (5 property bytes, the decoded size as a little-endian 64-bit number or all
/// ones when unknown, then the LZMA stream) through the system's liblzma. Every call is
/// thread-safe and streams through fixed 1 MiB buffers; file decodes additionally run one at a
/// time in the process.
/// </summary>
public static unsafe class LzmaAlone
{
    /// <summary>Bytes before the compressed stream: properties, dictionary size, decoded size.</summary>
    public const int HeaderSize = 13;

    /// <summary>The header's decoded size when the stream ends with an end marker instead.</summary>
    public const ulong UnknownSize = ulong.MaxValue;

    /// <summary>Preset used when none is given (the xz tool's default).</summary>
    public const int DefaultPreset = 6;

    /// <summary>Most memory a decoder may take; a header asking for more is refused.</summary>
    public const ulong DecoderMemoryLimit = 1UL << 30;

    // Sizes beyond this are not a real bundle; liblzma's own strict check uses the same bound.
    private const ulong MaxKnownSize = 1UL << 38;
    private const int BufferSize = 1 << 20;

    private static readonly object decodeLock = new();

    /// <summary>
    /// Decodes an LZMA-alone stream from <paramref name="source"/> (read to the stream's end
    /// marker or its known size) into <paramref name="destination"/>, returning the bytes written.
    /// Throws <see cref="LzmaException"/> for a corrupt or truncated stream (the destination then
    /// holds a partial result); I/O errors of either stream pass through. A stream that decodes to
    /// more than <paramref name="maxLength"/> bytes throws <see cref="LzmaException"/> once it passes the cap.
    /// </summary>
    public static long Decode(Stream source, Stream destination, long maxLength = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        using var coder = new Coder();
        var inBuf = coder.Input;

        int headerBytes = ReadAtLeast(source, inBuf, HeaderSize);
        if (headerBytes < HeaderSize)
        {
            throw new LzmaException(LzmaResult.BufError,
                $"LZMA-alone header is truncated ({headerBytes} of {HeaderSize} bytes)");
        }
        CheckHeader(inBuf[..HeaderSize]);

        coder.Check(Native(() => LzmaNative.AloneDecoder(coder.Strm, DecoderMemoryLimit)), "starting the decoder");
        return Pump(coder, source, destination, headerBytes, decoding: true, maxLength);
    }

    /// <summary>Decodes a whole LZMA-alone image in memory. Failures as <see cref="Decode(Stream, Stream)"/>.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
        {
            throw new LzmaException(LzmaResult.BufError,
                $"LZMA-alone header is truncated ({data.Length} of {HeaderSize} bytes)");
        }
        fixed (byte* p = data)
        {
            using var src = new UnmanagedMemoryStream(p, data.Length);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(5, 8));
            // The header is only a hint here: a hostile or unknown size must not reserve much
            // before the data shows it, so the first guess is bounded by the input's length too.
            ulong guess = Math.Max((ulong)data.Length * 8, 1UL << 16);
            int capacity = (int)Math.Min(Math.Min(size, guess), 1UL << 26);
            using var dst = new MemoryStream(capacity);
            Decode(src, dst);
            return dst.Length == dst.Capacity ? dst.GetBuffer() : dst.ToArray();
        }
    }

    /// <summary>
    /// Decodes the LZMA-alone file <paramref name="sourcePath"/> into <paramref name="targetPath"/>
    /// (created or replaced). Only one file decode runs at a time in the process; callers on
    /// other threads wait. The target is replaced only when the whole stream decoded; on any
    /// failure it is left as it was and the exception (<see cref="LzmaException"/> or an I/O
    /// error) is thrown; so is a stream that decodes to more than <paramref name="maxLength"/> bytes.
    /// </summary>
    public static void DecodeFile(string sourcePath, string targetPath, long maxLength = long.MaxValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourcePath);
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        lock (decodeLock)
        {
            AtomicFile.Write(targetPath, dst =>
            {
                using var src = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                Decode(src, dst, maxLength);
            });
        }
    }

    /// <summary>
    /// Encodes <paramref name="source"/> (read to its end) into <paramref name="destination"/>
    /// as LZMA-alone with an unknown-size header and an end marker, the form the xz tool writes.
    /// <paramref name="preset"/> is 0 (fast) to 9 (small). Returns the bytes written.
    /// </summary>
    public static long Encode(Stream source, Stream destination, int preset = DefaultPreset)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfLessThan(preset, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(preset, 9);
        using var coder = new Coder();
        byte* options = stackalloc byte[LzmaNative.OptionsSize];
        new Span<byte>(options, LzmaNative.OptionsSize).Clear();
        nint opts = (nint)options;
        if (Native(() => LzmaNative.LzmaPreset((void*)opts, (uint)preset)) != 0)
        {
            throw new LzmaException(LzmaResult.OptionsError, $"liblzma refused preset {preset}");
        }
        coder.Check(Native(() => LzmaNative.AloneEncoder(coder.Strm, (void*)opts)), "starting the encoder");
        return Pump(coder, source, destination, 0, decoding: false, long.MaxValue);
    }

    /// <summary>
    /// Encodes <paramref name="data"/> as LZMA-alone whose header carries the decoded size
    /// (the form of bundle files). <paramref name="preset"/> as in <see cref="Encode(Stream, Stream, int)"/>.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> data, int preset = DefaultPreset)
    {
        fixed (byte* p = data)
        {
            using Stream src = p == null ? Stream.Null : new UnmanagedMemoryStream(p, data.Length);
            using var dst = new MemoryStream(data.Length / 2 + 64);
            Encode(src, dst, preset);
            byte[] result = dst.ToArray();
            BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(5, 8), (ulong)data.Length);
            return result;
        }
    }

    /// <summary>
    /// Encodes the file <paramref name="sourcePath"/> into <paramref name="targetPath"/> (replaced
    /// only on success) with the decoded size in the header.
    /// </summary>
    public static void EncodeFile(string sourcePath, string targetPath, int preset = DefaultPreset)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourcePath);
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        AtomicFile.Write(targetPath, dst =>
        {
            using var src = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long start = dst.Position;
            long read = src.Length;
            Encode(src, dst, preset);
            Span<byte> size = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(size, (ulong)read);
            dst.Position = start + 5;
            dst.Write(size);
            dst.Seek(0, SeekOrigin.End);
        });
    }

    private static T Native<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (DllNotFoundException e)
        {
            throw new LzmaException(LzmaResult.LibraryMissing, "liblzma.so.5 could not be loaded", e);
        }
        catch (EntryPointNotFoundException e)
        {
            throw new LzmaException(LzmaResult.LibraryMissing, "liblzma.so.5 lacks the LZMA-alone entry points", e);
        }
    }

    private static void CheckHeader(ReadOnlySpan<byte> header)
    {
        // lc + lp * 9 + pb * 45 with lc <= 8, lp <= 4, pb <= 4
        if (header[0] >= 9 * 5 * 5)
        {
            throw new LzmaException(LzmaResult.FormatError,
                $"LZMA-alone header is corrupt: property byte 0x{header[0]:X2} is out of range");
        }
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header.Slice(5, 8));
        if (size != UnknownSize && size >= MaxKnownSize)
        {
            throw new LzmaException(LzmaResult.FormatError,
                $"LZMA-alone header is corrupt: decoded size {size} is implausible");
        }
    }

    private static int ReadAtLeast(Stream source, Span<byte> buffer, int wanted)
    {
        int total = 0;
        while (total < wanted)
        {
            int n = source.Read(buffer[total..]);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }

    private static long Pump(Coder coder, Stream source, Stream destination, int preloaded, bool decoding, long maxLength)
    {
        LzmaNative.Stream* s = coder.Strm;
        var inBuf = coder.Input;
        var outBuf = coder.Output;
        bool eof = false;
        long written = 0;
        s->NextIn = coder.InPtr;
        s->AvailIn = (nuint)preloaded;
        s->NextOut = coder.OutPtr;
        s->AvailOut = BufferSize;
        while (true)
        {
            if (s->AvailIn == 0 && !eof)
            {
                int n = source.Read(inBuf);
                eof = n == 0;
                s->NextIn = coder.InPtr;
                s->AvailIn = (nuint)n;
            }
            nuint inBefore = s->AvailIn;
            int ret = LzmaNative.Code(s, eof ? LzmaNative.Finish : LzmaNative.Run);
            int produced = BufferSize - (int)s->AvailOut;
            if (produced > maxLength - written)
            {
                throw new LzmaException(LzmaResult.DataError, $"LZMA-alone stream decodes to more than {maxLength} bytes");
            }
            if (produced > 0)
            {
                destination.Write(outBuf[..produced]);
                written += produced;
                s->NextOut = coder.OutPtr;
                s->AvailOut = BufferSize;
            }
            if (ret == (int)LzmaResult.StreamEnd)
            {
                return written;
            }
            if (ret == (int)LzmaResult.BufError && decoding)
            {
                throw Truncated(s->TotalOut);
            }
            coder.Check(ret, decoding ? "decoding" : "encoding");
            // With all input consumed and a free output buffer, no output means no end is coming.
            if (eof && s->AvailIn == 0 && inBefore == 0 && produced == 0)
            {
                if (decoding)
                {
                    throw Truncated(s->TotalOut);
                }
                throw new LzmaException(LzmaResult.ProgError, "liblzma stopped encoding without finishing");
            }
        }
    }

    private static LzmaException Truncated(ulong decoded) =>
        new(LzmaResult.BufError, $"LZMA-alone stream is truncated (ended after {decoded} decoded bytes)");

    /// <summary>One liblzma stream and its two native buffers; freed on dispose.</summary>
    private sealed class Coder : IDisposable
    {
        private bool started;

        public Coder()
        {
            Strm = (LzmaNative.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.Stream));
            InPtr = (byte*)NativeMemory.Alloc(BufferSize);
            OutPtr = (byte*)NativeMemory.Alloc(BufferSize);
        }

        public LzmaNative.Stream* Strm { get; }

        public byte* InPtr { get; }

        public byte* OutPtr { get; }

        public Span<byte> Input => new(InPtr, BufferSize);

        public Span<byte> Output => new(OutPtr, BufferSize);

        public void Check(int ret, string doing)
        {
            started = true;
            if (ret == (int)LzmaResult.Ok)
            {
                return;
            }
            var result = (LzmaResult)ret;
            string why = result switch
            {
                LzmaResult.FormatError => "the header is corrupt (not an LZMA-alone stream)",
                LzmaResult.OptionsError => "the header names unsupported LZMA options",
                LzmaResult.DataError => "the compressed data is corrupt",
                LzmaResult.MemLimitError => $"the dictionary needs more than {DecoderMemoryLimit >> 20} MiB",
                LzmaResult.MemError => "liblzma ran out of memory",
                LzmaResult.BufError => "liblzma could make no progress",
                _ => "liblzma reported an internal error",
            };
            throw new LzmaException(result, $"LZMA-alone {doing} failed: {why} (code {ret})");
        }

        public void Dispose()
        {
            if (started)
            {
                LzmaNative.End(Strm);
            }
            NativeMemory.Free(Strm);
            NativeMemory.Free(InPtr);
            NativeMemory.Free(OutPtr);
        }
    }
}
