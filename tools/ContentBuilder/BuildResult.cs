using Host.Content.Images;
using Host.Content.Manifests;

namespace ContentBuilder;

/// <summary>What a build produced, with the manifests as written.</summary>
public sealed class BuildResult
{
    internal BuildResult(IReadOnlyList<BuiltBundle> bundles, IReadOnlyList<TexInfo> textures, FullManifest full, FullManifest inpack, MyManifest server, string serverField)
    {
        Bundles = bundles;
        Textures = textures;
        FullManifest = full;
        InpackManifest = inpack;
        ServerManifest = server;
        ServerManifestField = serverField;
    }

    /// <summary>The bundles in layout order.</summary>
    public IReadOnlyList<BuiltBundle> Bundles { get; }

    /// <summary>The texture entries of the "I:" line.</summary>
    public IReadOnlyList<TexInfo> Textures { get; }

    /// <summary>The full manifest ("manifest2").</summary>
    public FullManifest FullManifest { get; }

    /// <summary>The in-package manifest ("manifest_in").</summary>
    public FullManifest InpackManifest { get; }

    /// <summary>The server manifest with its patch table.</summary>
    public MyManifest ServerManifest { get; }

    /// <summary>The server manifest as the sign-on field "mf_d" carries it (Base64 over LZMA-alone).</summary>
    public string ServerManifestField { get; }
}
