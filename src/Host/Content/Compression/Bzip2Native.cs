/*
 * Binds libbz2's compress and decompress calls, each run as init, repeated steps on one
 * caller-owned Stream, then end, with outcomes returned as int codes rather than exceptions.
 */
using System.Runtime.InteropServices;

namespace Host.Content.Compression;

/// <summary>The libbz2 stream calls used by <see cref="Bzip2"/> (64-bit layout).</summary>
internal static unsafe partial class Bzip2Native
{
    private const string Library = "libbz2.so.1.0";

    public const int Ok = 0;
    public const int RunOk = 1;
    /// <summary>
    /// Finishing is still under way: Compress must be called again with ActionFinish, given output
    /// room, until it returns StreamEnd.
    /// </summary>
    public const int FinishOk = 3;
    public const int StreamEnd = 4;
    public const int ActionFinish = 2;

    /// <summary>
    /// Field order and widths must match the C bz_stream: with 8-byte pointers, padding after
    /// TotalInHi32 puts NextOut at offset 24, and the whole struct takes 80 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Stream
    {
        public byte* NextIn;
        public uint AvailIn;
        public uint TotalInLo32;
        public uint TotalInHi32;
        public byte* NextOut;
        public uint AvailOut;
        public uint TotalOutLo32;
        public uint TotalOutHi32;
        public nint State;
        /// <summary>
        /// Left zero, as by AllocZeroed, BzAlloc and BzFree make libbz2 use malloc and free.
        /// </summary>
        public nint BzAlloc;
        public nint BzFree;
        public nint Opaque;
    }

    [LibraryImport(Library, EntryPoint = "BZ2_bzDecompressInit")]
    public static partial int DecompressInit(Stream* strm, int verbosity, int small);

    [LibraryImport(Library, EntryPoint = "BZ2_bzDecompress")]
    public static partial int Decompress(Stream* strm);

    [LibraryImport(Library, EntryPoint = "BZ2_bzDecompressEnd")]
    public static partial int DecompressEnd(Stream* strm);

    /// <summary>
    /// A workFactor of 0 selects the library's default.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "BZ2_bzCompressInit")]
    public static partial int CompressInit(Stream* strm, int blockSize100k, int verbosity, int workFactor);

    [LibraryImport(Library, EntryPoint = "BZ2_bzCompress")]
    public static partial int Compress(Stream* strm, int action);

    [LibraryImport(Library, EntryPoint = "BZ2_bzCompressEnd")]
    public static partial int CompressEnd(Stream* strm);
}
