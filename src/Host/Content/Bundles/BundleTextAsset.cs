using System.Text;

namespace Host.Content.Bundles;

/// <summary>A text asset of a bundle (scripts, map files, tables): its raw bytes and their UTF-8 text.</summary>
public sealed class BundleTextAsset
{
    private string? text;

    /// <summary>Wraps <paramref name="bytes"/> (not copied) under the object name <paramref name="name"/>.</summary>
    public BundleTextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The object name: the file name without extension.</summary>
    public string Name { get; }

    /// <summary>The raw bytes; callers must not change them.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8, made on first use.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
}
