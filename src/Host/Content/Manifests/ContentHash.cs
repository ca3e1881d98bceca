using System.Security.Cryptography;

namespace Host.Content.Manifests;

/// <summary>
/// The content hash of a bundle as the manifests carry it in their <c>hash</c> field: the
/// SHA-256 digest of the decoded bundle file (not its compressed download), as 64 lower-case
/// hexadecimal digits. The content builder writes it; the downloader checks a finished bundle
/// against it. Any thread.
/// </summary>
public static class ContentHash
{
    /// <summary>Length of a hash text, in characters.</summary>
    public const int Length = 64;

    /// <summary>
    /// Hash of the file at <paramref name="path"/>. Throws <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) when it cannot be read.
    /// </summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return OfStream(stream);
    }

    /// <summary>Hash of the rest of <paramref name="stream"/>, read to its end.</summary>
    public static string OfStream(Stream stream)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(stream, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Hash of <paramref name="data"/>.</summary>
    public static string OfBytes(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(data, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// True when the file exists, is readable and its hash equals <paramref name="expected"/>
    /// (ordinal). An empty expected hash never matches: it means "unknown".
    /// </summary>
    public static bool Matches(string path, string? expected)
    {
        if (string.IsNullOrEmpty(expected))
        {
            return false;
        }
        try
        {
            return string.Equals(OfFile(path), expected, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
