namespace Host.Content.Compression;

/// <summary>bzip2 data could not be decompressed (corrupt, truncated, too long) or libbz2 failed.</summary>
public sealed class Bzip2Exception : Exception
{
    public Bzip2Exception(string message)
        : base(message)
    {
    }

    public Bzip2Exception(string message, Exception inner)
        : base(message, inner)
    {
    }
}
