using System.Runtime.InteropServices;

namespace Host.Content.Compression;

/// <summary>The few liblzma entry points the LZMA-alone codec needs (64-bit layout).</summary>
internal static unsafe partial class LzmaNative
{
    private const string Library = "liblzma.so.5";

    public const int Run = 0;
    public const int Finish = 3;

    [StructLayout(LayoutKind.Sequential)]
    public struct Stream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public nint Allocator;
        public nint Internal;
        public nint ReservedPtr1;
        public nint ReservedPtr2;
        public nint ReservedPtr3;
        public nint ReservedPtr4;
        public ulong ReservedInt1;
        public ulong ReservedInt2;
        public nuint ReservedInt3;
        public nuint ReservedInt4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }

    // lzma_options_lzma is 112 bytes; the codec only hands it from the preset call to the encoder,
    // so it is kept as opaque, generously sized storage.
    public const int OptionsSize = 256;

    [LibraryImport(Library, EntryPoint = "lzma_alone_decoder")]
    public static partial int AloneDecoder(Stream* strm, ulong memlimit);

    [LibraryImport(Library, EntryPoint = "lzma_alone_encoder")]
    public static partial int AloneEncoder(Stream* strm, void* options);

    [LibraryImport(Library, EntryPoint = "lzma_lzma_preset")]
    public static partial byte LzmaPreset(void* options, uint preset);

    [LibraryImport(Library, EntryPoint = "lzma_code")]
    public static partial int Code(Stream* strm, int action);

    [LibraryImport(Library, EntryPoint = "lzma_end")]
    public static partial void End(Stream* strm);
}
