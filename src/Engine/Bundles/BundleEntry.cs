namespace Engine.Bundles;

/// <summary>
/// One asset of a bundle file: <paramref name="Path"/> is the lower-case full asset path,
/// <paramref name="Name"/> the object name (file name without extension, case kept).
/// </summary>
public sealed record BundleEntry(string Path, string Name, BundleAssetKind Kind, ReadOnlyMemory<byte> Payload)
{
    /// <summary>The file name part of <see cref="Path"/> (after the last "/"), lower-case.</summary>
    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];
}
