using System.Text;

namespace Engine.Assets;

/// <summary>A text or byte asset (scripts, tables, map files). The bytes are kept as loaded; the text is their UTF-8 reading.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] data;
    private string? decoded;

    /// <summary>An asset holding <paramref name="bytes"/> (not copied).</summary>
    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
    }

    /// <summary>An asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        data = Encoding.UTF8.GetBytes(text);
        decoded = text;
    }

    /// <summary>The raw bytes (shared, do not change them).</summary>
    public byte[] bytes => data;

    /// <summary>The bytes read as UTF-8, a leading byte-order mark dropped; invalid sequences become U+FFFD.</summary>
    public string text => decoded ??= Encoding.UTF8.GetString(data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? data.AsSpan(3) : data);

    public override string ToString() => text;
}
