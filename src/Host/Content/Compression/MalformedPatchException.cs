namespace Host.Content.Compression;

/// <summary>A bsdiff 4 patch is not well formed or does not fit the old file; nothing was written.</summary>
public sealed class MalformedPatchException : Exception
{
    public MalformedPatchException(string message)
        : base(message)
    {
    }

    public MalformedPatchException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
