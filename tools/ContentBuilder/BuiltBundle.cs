using Host.Content.Manifests;

namespace ContentBuilder;

/// <summary>One bundle of a finished build.</summary>
public sealed class BuiltBundle
{
    internal BuiltBundle(AB line, int fileBytes, int packedBytes, bool inPackage, string? patchedFrom, int patchBytes)
    {
        Line = line;
        FileBytes = fileBytes;
        PackedBytes = packedBytes;
        InPackage = inPackage;
        PatchedFrom = patchedFrom;
        PatchBytes = patchBytes;
    }

    /// <summary>The bundle's manifest line (not simplified).</summary>
    public AB Line { get; }

    /// <summary>The bundle's name.</summary>
    public string Name => Line.bundle;

    /// <summary>Content hash of the bundle file.</summary>
    public string Hash => Line.hash;

    /// <summary>Size of the bundle file in bytes.</summary>
    public int FileBytes { get; }

    /// <summary>Size of its LZMA-alone form in bytes.</summary>
    public int PackedBytes { get; }

    /// <summary>True when it ships in the package.</summary>
    public bool InPackage { get; }

    /// <summary>Hash of the previous build's copy when a patch from it was written; else null.</summary>
    public string? PatchedFrom { get; }

    /// <summary>Size of that patch in bytes (0 without one).</summary>
    public int PatchBytes { get; }
}
