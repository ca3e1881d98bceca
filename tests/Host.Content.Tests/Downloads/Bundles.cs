using Engine.Bundles;
using Host.Content.Compression;
using Host.Content.Manifests;

namespace Host.Content.Tests.Downloads;

/// <summary>Small made-up bundle files with their hashes and compressed forms.</summary>
internal static class Bundles
{
    /// <summary>A real bundle file (stored bundles are checked when opened) holding one made-up payload.</summary>
    public static byte[] Content(string name, int version = 1, int size = 3000)
    {
        var w = new BundleWriter(name);
        w.Add("assets/data.bytes", BundleAssetKind.Bytes, Payload(name, version, size));
        return w.ToArray();
    }

    public static byte[] Payload(string name, int version = 1, int size = 3000)
    {
        var rng = new Random(name.GetHashCode(StringComparison.Ordinal) ^ version);
        var data = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // Compressible but not trivial, and different per version.
            data[i] = (byte)(i % 64 < 48 ? (i / 64) + version : rng.Next(256));
        }
        return data;
    }

    public static string Hash(byte[] content) => ContentHash.OfBytes(content);

    public static byte[] Packed(byte[] content) => LzmaAlone.Encode(content, 1);

    public static MyManifest.Item Item(string name, uint priority, byte[] content, uint size = 3) =>
        new(name, priority, size) { hash = Hash(content), hash2 = "x" };

    public static DownloadInfo Whole(string name, uint priority, byte[] content) => new(Item(name, priority, content));
}
