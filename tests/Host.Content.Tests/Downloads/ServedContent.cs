using System.Text;
using Host.Content.Compression;
using Host.Content.Manifests;

namespace Host.Content.Tests.Downloads;

/// <summary>
/// A content-server folder made for a test: each bundle packed (LZMA-alone), the full manifest
/// "manifest2", patches under "Patches/" by base hash, and the server manifest as the sign-on carries it.
/// </summary>
internal sealed class ServedContent : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<(string Name, uint Priority, uint Size, byte[] Content)> bundles = [];
    private readonly Dictionary<string, uint> patches = [];

    public string Root => folder.Root;

    public byte[] ContentOf(string name) => bundles.Single(b => b.Name == name).Content;

    public string HashOf(string name) => Bundles.Hash(ContentOf(name));

    /// <summary>Adds a bundle of version <paramref name="version"/> with its priority and listed size.</summary>
    public ServedContent Bundle(string name, uint priority, int version = 2, uint size = 3)
    {
        var content = Bundles.Content(name, version);
        bundles.Add((name, priority, size, content));
        File.WriteAllBytes(folder.File(name), Bundles.Packed(content));
        return this;
    }

    /// <summary>Publishes the patch from <paramref name="oldContent"/> to the served version of <paramref name="name"/>.</summary>
    public ServedContent Patch(string name, byte[] oldContent, uint size = 1)
    {
        Directory.CreateDirectory(folder.File("Patches"));
        var baseHash = Bundles.Hash(oldContent);
        File.WriteAllBytes(folder.File("Patches/" + baseHash), BsDiff.Create(oldContent, ContentOf(name)));
        patches[baseHash] = size;
        return this;
    }

    public static string Line(string name, uint priority, uint size, string hash) =>
        name + "==" + priority + "=" + name + ".txt==" + size + "=x==" + hash;

    /// <summary>Writes "manifest2" (optionally with one hash changed) and returns the sign-on's compressed server manifest.</summary>
    public byte[] Publish(string? wrongHashFor = null)
    {
        var full = new StringBuilder();
        var server = new MyManifest { patches = patches.Count > 0 ? new Dictionary<string, uint>(patches) : null };
        foreach (var (name, priority, size, content) in bundles)
        {
            var hash = Bundles.Hash(content);
            full.Append(Line(name, priority, size, name == wrongHashFor ? new string('0', 64) : hash)).Append('\n');
            server.Add(new MyManifest.Item(name, priority, size) { hash = hash, hash2 = "x" });
        }
        full.Append("I:tex.png,4,4,0,0\n");
        File.WriteAllBytes(folder.File("manifest2"), LzmaAlone.Encode(Encoding.UTF8.GetBytes(full.ToString()), 1));
        return LzmaAlone.Encode(Encoding.UTF8.GetBytes(server.ToString()), 1);
    }

    public void Dispose() => folder.Dispose();
}
