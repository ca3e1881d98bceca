namespace Host.Core.Data;

/// <summary>
/// Holder of the raw bytes of a script string (the script binding copies the bytes in). Carries
/// float blobs to the renderers and frames to the game-server send operation.
/// </summary>
public sealed class StringBytes
{
    /// <summary>The bytes; never null.</summary>
    public byte[] bytes;

    /// <summary>Wraps <paramref name="bytes"/> (not copied).</summary>
    public StringBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.bytes = bytes;
    }
}
