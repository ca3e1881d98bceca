namespace Engine.Assets;

/// <summary>A TrueType or OpenType font file kept as bytes; the backend rasterises it. Empty data means the backend's default face.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
    }

    /// <summary>The font file's bytes (shared, do not change them).</summary>
    public byte[] Data { get; }
}
