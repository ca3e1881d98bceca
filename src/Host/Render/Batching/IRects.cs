using Engine;

namespace Host.Render.Batching;

/// <summary>
/// A member of a <see cref="RectsGroup"/>: a strip of <see cref="Segments"/> quads owning
/// 2 × Segments + 2 consecutive vertices from <see cref="StartIndex"/> in the group's buffers.
/// It writes only inside that range and must not change <see cref="Segments"/> while placed.
/// </summary>
public interface IRects
{
    /// <summary>Quads of the member.</summary>
    int Segments { get; }

    /// <summary>First vertex of the range, -1 while not placed; only the group writes it.</summary>
    int StartIndex { get; set; }

    void FillVertices(Vector3[] buffer);

    void FillUVs(Vector2[] buffer);

    void FillUV2s(Vector2[] buffer);

    void FillColor(Color[] buffer);

    /// <summary>Appends the member's triangles as absolute vertex indices.</summary>
    void AddTriangles(List<int> triangles);
}
