using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>
/// The plain data of a mesh payload: vertex streams, texture channels of 2 or 4 floats, submeshes of
/// 32-bit triangle indices and the bounds. No engine object, so the content builder and worker threads
/// can make and read it; <see cref="ToMesh"/> makes the <see cref="Mesh"/> on the main thread.
/// </summary>
public sealed class MeshContent
{
    /// <summary>Texture channels a mesh can carry.</summary>
    public const int UvChannels = 4;

    public Vector3[] Positions { get; set; } = [];

    /// <summary>One per position, or null when the mesh has none.</summary>
    public Vector3[]? Normals { get; set; }

    /// <summary>One per position, or null when the mesh has none.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Channel 0..3: <see cref="UvDimensions"/>[c] floats per vertex, or null when absent.</summary>
    public float[]?[] Uvs { get; } = new float[]?[UvChannels];

    /// <summary>Components per vertex of each texture channel: 0 (absent), 2 or 4.</summary>
    public int[] UvDimensions { get; } = new int[UvChannels];

    /// <summary>Triangle lists, one per submesh (empty ones allowed).</summary>
    public List<int[]> SubMeshes { get; } = [];

    /// <summary>Local-space box around the positions.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Sets texture channel <paramref name="channel"/> with <paramref name="dimension"/> (2 or 4) floats per vertex.</summary>
    public void SetUv(int channel, float[] values, int dimension)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)channel, (uint)UvChannels, nameof(channel));
        if (dimension is not (2 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(dimension), "A texture channel has 2 or 4 floats per vertex.");
        }
        Uvs[channel] = values;
        UvDimensions[channel] = dimension;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the positions (empty at the origin without any).</summary>
    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = default(Bounds);
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>A new mesh with this content. Main thread only.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(Positions);
        if (Normals != null)
        {
            mesh.SetNormals(Normals);
        }
        if (Colors != null)
        {
            mesh.SetColors((ReadOnlySpan<Color>)Colors);
        }
        for (var c = 0; c < UvChannels; c++)
        {
            var uv = Uvs[c];
            if (uv == null || UvDimensions[c] == 0)
            {
                continue;
            }
            if (UvDimensions[c] == 2)
            {
                mesh.SetUVs(c, MemoryMarshal.Cast<float, Vector2>(uv.AsSpan()));
            }
            else
            {
                mesh.SetUVs(c, MemoryMarshal.Cast<float, Vector4>(uv.AsSpan()));
            }
        }
        mesh.SubMeshCount = Math.Max(1, SubMeshes.Count);
        for (var s = 0; s < SubMeshes.Count; s++)
        {
            mesh.SetTriangles(SubMeshes[s], s, calculateBounds: false);
        }
        mesh.Bounds = Bounds;
        return mesh;
    }

    /// <summary>The content of a mesh (copies of its streams; tangents are not carried).</summary>
    public static MeshContent FromMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var content = new MeshContent
        {
            Positions = mesh.Vertices,
            Bounds = mesh.Bounds,
        };
        var normals = mesh.Normals;
        content.Normals = normals.Length > 0 ? normals : null;
        var colors = mesh.Colors;
        content.Colors = colors.Length > 0 ? colors : null;
        for (var c = 0; c < UvChannels; c++)
        {
            var dim = mesh.GetUVDimension(c);
            if (dim == 0)
            {
                continue;
            }
            var list = new List<Vector4>();
            mesh.GetUVs(c, list);
            var floats = new float[list.Count * dim];
            for (var i = 0; i < list.Count; i++)
            {
                floats[i * dim] = list[i].x;
                floats[i * dim + 1] = list[i].y;
                if (dim == 4)
                {
                    floats[i * 4 + 2] = list[i].z;
                    floats[i * 4 + 3] = list[i].w;
                }
            }
            content.SetUv(c, floats, dim);
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            content.SubMeshes.Add(mesh.GetTriangles(s));
        }
        return content;
    }
}
