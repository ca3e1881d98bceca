namespace Host.Content.Compression;

/// <summary>An LZMA-alone stream could not be decoded or encoded; <see cref="Result"/> tells why.</summary>
public sealed class LzmaException : Exception
{
    public LzmaException(LzmaResult result, string message)
        : base(message)
    {
        Result = result;
    }

    public LzmaException(LzmaResult result, string message, Exception inner)
        : base(message, inner)
    {
        Result = result;
    }

    /// <summary>The liblzma result code (or <see cref="LzmaResult.LibraryMissing"/>).</summary>
    public LzmaResult Result { get; }
}
