using System.Numerics;

namespace ModelGenerator;

/// <summary>
/// One primitive of a glTF mesh, in glTF's own frame: right-handed, y up, counter-clockwise front
/// faces, texture v growing downwards.
/// </summary>
public sealed class GltfPrimitive
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector4> Colors { get; } = [];
    public List<Vector2> TexCoords { get; } = [];
    public List<uint> Indices { get; } = [];

    /// <summary>Whether to write the normal, colour and texture streams (they must then hold one value per position).</summary>
    public bool WithNormals { get; set; } = true;
    public bool WithColors { get; set; } = true;
    public bool WithTexCoords { get; set; } = true;

    /// <summary>
    /// Adds a flat polygon (a triangle fan over <paramref name="corners"/>, counter-clockwise seen
    /// from the front) with one colour; texture coordinates are the corners' x-z, or x-y when the
    /// face is steep, in world units, v downwards.
    /// </summary>
    public void AddFace(Vector4 color, params Vector3[] corners)
    {
        var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
        var start = (uint)Positions.Count;
        foreach (var p in corners)
        {
            Positions.Add(p);
            Normals.Add(normal);
            Colors.Add(color);
            var steep = MathF.Abs(normal.Y) < 0.5f;
            TexCoords.Add(steep ? new Vector2(p.X + p.Z, -p.Y) : new Vector2(p.X, -p.Z));
        }
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            Indices.Add(start);
            Indices.Add(start + (uint)i);
            Indices.Add(start + (uint)i + 1);
        }
    }
}

/// <summary>A named glTF mesh of one or more primitives (each drawn with its own material slot).</summary>
public sealed class GltfMesh(string name)
{
    public string Name { get; } = name;
    public List<GltfPrimitive> Primitives { get; } = [];

    public GltfPrimitive AddPrimitive()
    {
        var p = new GltfPrimitive();
        Primitives.Add(p);
        return p;
    }
}
