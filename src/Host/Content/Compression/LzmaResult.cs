namespace Host.Content.Compression;

/// <summary>Outcome codes of an LZMA-alone decode or encode; the numbers are liblzma's own.</summary>
public enum LzmaResult
{
    Ok = 0,
    StreamEnd = 1,
    MemError = 5,
    MemLimitError = 6,
    FormatError = 7,
    OptionsError = 8,
    DataError = 9,
    BufError = 10,
    ProgError = 11,

    /// <summary>liblzma could not be loaded on this machine.</summary>
    LibraryMissing = 100,
}
