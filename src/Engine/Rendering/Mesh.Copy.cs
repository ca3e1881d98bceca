/*
 * Rebuilds a mesh through its own setters, slicing each buffer to its used length because the
 * arrays can be longer.
 */
namespace Engine.Rendering;

public sealed partial class Mesh : ICloneableAsset
{
    /// <summary>An independent copy of every channel, submesh and the bounds, named <paramref name="name"/>.</summary>
    public Mesh Copy(string name)
    {
        var m = new Mesh { Name = name, IsDynamic = IsDynamic };
        // Goes first because it sets the vertex count, and the channel setters refuse any other
        // length.
        m.SetVertices(positions.AsSpan(0, vertexCount));
        if (hasNormals)
        {
            m.SetNormals(normals.AsSpan(0, vertexCount));
        }
        if (hasTangents)
        {
            m.SetTangents(tangents.AsSpan(0, vertexCount));
        }
        if (hasColors)
        {
            m.SetColors(colors.AsSpan(0, vertexCount));
        }
        for (var c = 0; c < Channels; c++)
        {
            if (uvDims[c] > 0)
            {
                m.SetUvFloats(c, uvs[c].AsSpan(0, vertexCount * uvDims[c]), uvDims[c], vertexCount);
            }
        }
        // Must precede the loop: a new mesh has one submesh, and SetTriangles refuses indices
        // beyond the count.
        m.SubMeshCount = subMeshCount;
        for (var s = 0; s < subMeshCount; s++)
        {
            // False skips recalculating bounds, which are copied below and may have been assigned
            // by hand.
            m.SetTriangles(subIndices[s].AsSpan(0, subCounts[s]), s, false);
        }
        m.bounds = bounds;
        return m;
    }

    EngineObject ICloneableAsset.CloneAsset() => Copy(Name + "(Clone)");
}
