namespace Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>Sets <see cref="Bounds"/> to the box around all positions (empty at the origin for no vertices).</summary>
    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            bounds = default;
            return;
        }
        var min = positions[0];
        var max = min;
        for (var i = 1; i < vertexCount; i++)
        {
            var p = positions[i];
            if (p.x < min.x) { min.x = p.x; }
            if (p.y < min.y) { min.y = p.y; }
            if (p.z < min.z) { min.z = p.z; }
            if (p.x > max.x) { max.x = p.x; }
            if (p.y > max.y) { max.y = p.y; }
            if (p.z > max.z) { max.z = p.z; }
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// Normals from the triangles of all submeshes: each vertex gets the normalised sum of the
    /// area-weighted normals of its faces, facing the side from which the triangle is clockwise.
    /// Vertices in no triangle get (0, 1, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        Ensure(ref normals);
        Array.Clear(normals, 0, vertexCount);
        for (var s = 0; s < subMeshCount; s++)
        {
            var idx = subIndices[s];
            for (var t = 0; t + 2 < subCounts[s]; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if (a >= vertexCount || b >= vertexCount || c >= vertexCount)
                {
                    continue;
                }
                var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < vertexCount; i++)
        {
            var n = normals[i];
            var len = n.magnitude;
            normals[i] = len > 1e-20f ? n / len : Vector3.up;
        }
        hasNormals = true;
        dirty = true;
    }

    /// <summary>
    /// Tangents from positions, normals and texture channel 0 (w = ±1 gives the bitangent's side).
    /// Needs normals and channel 0; without them logs and does nothing.
    /// </summary>
    public void RecalculateTangents()
    {
        if (!hasNormals || uvDims[0] == 0)
        {
            Diagnostics.LogSink.Write(Diagnostics.LogLevel.Error, $"Mesh \"{Name}\": tangents need normals and texture channel 0.");
            return;
        }
        var tan = new Vector3[vertexCount];
        var bit = new Vector3[vertexCount];
        var d = uvDims[0];
        var uv = uvs[0];
        for (var s = 0; s < subMeshCount; s++)
        {
            var idx = subIndices[s];
            for (var t = 0; t + 2 < subCounts[s]; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                var e1 = positions[b] - positions[a];
                var e2 = positions[c] - positions[a];
                float du1 = uv[b * d] - uv[a * d], dv1 = uv[b * d + 1] - uv[a * d + 1];
                float du2 = uv[c * d] - uv[a * d], dv2 = uv[c * d + 1] - uv[a * d + 1];
                var det = du1 * dv2 - du2 * dv1;
                if (MathF.Abs(det) < 1e-20f)
                {
                    continue;
                }
                var r = 1f / det;
                var sdir = (e1 * dv2 - e2 * dv1) * r;
                var tdir = (e2 * du1 - e1 * du2) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        }
        Ensure(ref tangents);
        for (var i = 0; i < vertexCount; i++)
        {
            var n = normals[i];
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            t = t.sqrMagnitude > 1e-20f ? t.normalized : Vector3.right;
            var w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t.x, t.y, t.z, w);
        }
        hasTangents = true;
        dirty = true;
    }
}
