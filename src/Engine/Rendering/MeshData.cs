namespace Engine.Rendering;

/// <summary>
/// A mesh's vertex streams and indices as handed to a device for upload. Streams a mesh does not
/// have are empty. Texture channels hold 2 or 4 floats per vertex (<see cref="GetUvDimension"/>).
/// Indices of all submeshes are concatenated; <see cref="SubMeshes"/> gives each one's range.
/// Valid only during the upload call.
/// </summary>
public readonly ref struct MeshData
{
    public int VertexCount { get; init; }
    public ReadOnlySpan<Vector3> Positions { get; init; }
    public ReadOnlySpan<Vector3> Normals { get; init; }
    public ReadOnlySpan<Vector4> Tangents { get; init; }
    public ReadOnlySpan<Color> Colors { get; init; }
    public ReadOnlySpan<float> Uv0 { get; init; }
    public ReadOnlySpan<float> Uv1 { get; init; }
    public ReadOnlySpan<float> Uv2 { get; init; }
    public ReadOnlySpan<float> Uv3 { get; init; }
    public int Uv0Dimension { get; init; }
    public int Uv1Dimension { get; init; }
    public int Uv2Dimension { get; init; }
    public int Uv3Dimension { get; init; }
    public ReadOnlySpan<int> Indices { get; init; }
    public ReadOnlySpan<SubMeshRange> SubMeshes { get; init; }

    /// <summary>Floats of texture channel 0..3.</summary>
    public ReadOnlySpan<float> GetUv(int channel) => channel switch { 0 => Uv0, 1 => Uv1, 2 => Uv2, _ => Uv3 };

    /// <summary>Components per vertex of channel 0..3 (0 when the channel is absent).</summary>
    public int GetUvDimension(int channel) => channel switch { 0 => Uv0Dimension, 1 => Uv1Dimension, 2 => Uv2Dimension, _ => Uv3Dimension };
}
