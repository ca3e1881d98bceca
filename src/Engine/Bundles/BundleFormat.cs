namespace Engine.Bundles;

/// <summary>Constants and helpers of the bundle file format (see docs/bundle-format.md).</summary>
public static class BundleFormat
{
    /// <summary>The four bytes every bundle file starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "EBDL"u8;

    /// <summary>The format version this code writes: the header carries a checksum of the rest of the file.</summary>
    public const ushort Version = 2;

    /// <summary>The first version, without a checksum; still read.</summary>
    public const ushort UnsummedVersion = 1;

    /// <summary>Bytes before the bundle's name: magic, version, flags and, from version 2, the checksum.</summary>
    public static int HeaderSize(ushort version) => version >= Version ? 16 : 8;

    /// <summary>The checksum stored in a version 2 header: XXH3 (64 bits) of every byte after the header.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> body) => System.IO.Hashing.XxHash3.HashToUInt64(body);

    /// <summary>The extension of scene descriptions inside bundles.</summary>
    public const string SceneExtension = ".scene";

    /// <summary>The extension of mesh payload entries (the content builder also makes them from model files).</summary>
    public const string MeshExtension = ".mesh";

    /// <summary>The key an asset path is stored and looked up under.</summary>
    public static string KeyOf(string assetPath) => assetPath.ToLowerInvariant();

    /// <summary>The object name of an asset: its file name up to the last ".", case kept.</summary>
    public static string ObjectNameOf(string assetPath)
    {
        var file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The payload kind the content builder uses for a source file, by its extension.</summary>
    public static BundleAssetKind KindForPath(string assetPath)
    {
        var dot = assetPath.LastIndexOf('.');
        var ext = dot < 0 ? "" : assetPath[dot..].ToLowerInvariant();
        return ext switch
        {
            ".png" => BundleAssetKind.Texture,
            ".shader" => BundleAssetKind.Shader,
            ".prefab" => BundleAssetKind.Prefab,
            SceneExtension => BundleAssetKind.Scene,
            ".mat" => BundleAssetKind.Material,
            ".asset" => BundleAssetKind.Data,
            ".atlas" => BundleAssetKind.Atlas,
            ".wav" or ".ogg" or ".mp3" => BundleAssetKind.Audio,
            ".ttf" or ".otf" => BundleAssetKind.Font,
            MeshExtension => BundleAssetKind.Mesh,
            _ => BundleAssetKind.Bytes,
        };
    }
}
