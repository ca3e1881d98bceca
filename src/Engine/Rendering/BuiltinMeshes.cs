using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// The built-in unit meshes, so overlays and tests need no content: "Quad", a 1 × 1 square in the
/// x-y plane facing −z (towards a camera looking along +z), and "Cube", 1 × 1 × 1 with its own
/// normals and texture square on each face. Both are centred on the origin, with normals and
/// texture channel 0 running 0..1 across each face (v up). Main thread only.
/// </summary>
public static class BuiltinMeshes
{
    public const string QuadName = "Quad";
    public const string CubeName = "Cube";

    /// <summary>The shared built-in quad (made again when destroyed).</summary>
    public static Mesh Quad => Resources.GetBuiltinResource<Mesh>(QuadName)!;

    /// <summary>The shared built-in cube (made again when destroyed).</summary>
    public static Mesh Cube => Resources.GetBuiltinResource<Mesh>(CubeName)!;

    /// <summary>A new unit quad.</summary>
    public static Mesh CreateQuad()
    {
        var mesh = new Mesh { Name = QuadName };
        var positions = new Vector3[4];
        var normals = new Vector3[4];
        var uvs = new Vector2[4];
        var tris = new int[6];
        AddFace(new Vector3(0, 0, -1), Vector3.up, 0, positions, normals, uvs, tris, planeOffset: 0f);
        Fill(mesh, positions, normals, uvs, tris);
        return mesh;
    }

    /// <summary>A new unit cube.</summary>
    public static Mesh CreateCube()
    {
        var mesh = new Mesh { Name = CubeName };
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var tris = new int[36];
        ReadOnlySpan<(Vector3 Normal, Vector3 Up)> faces =
        [
            (new Vector3(0, 0, -1), Vector3.up),
            (new Vector3(0, 0, 1), Vector3.up),
            (new Vector3(-1, 0, 0), Vector3.up),
            (new Vector3(1, 0, 0), Vector3.up),
            (new Vector3(0, 1, 0), new Vector3(0, 0, 1)),
            (new Vector3(0, -1, 0), new Vector3(0, 0, -1)),
        ];
        for (var f = 0; f < faces.Length; f++)
        {
            AddFace(faces[f].Normal, faces[f].Up, f, positions, normals, uvs, tris, planeOffset: 0.5f);
        }
        Fill(mesh, positions, normals, uvs, tris);
        return mesh;
    }

    // One square face: seen from outside (looking along −normal) "up" points up and
    // right = normal × up (left-handed), and the two triangles run clockwise.
    private static void AddFace(Vector3 normal, Vector3 up, int face, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] tris, float planeOffset)
    {
        var right = Vector3.Cross(normal, up);
        var centre = normal * planeOffset;
        var v = face * 4;
        positions[v] = centre - right * 0.5f - up * 0.5f;
        positions[v + 1] = centre + right * 0.5f - up * 0.5f;
        positions[v + 2] = centre - right * 0.5f + up * 0.5f;
        positions[v + 3] = centre + right * 0.5f + up * 0.5f;
        uvs[v] = new Vector2(0, 0);
        uvs[v + 1] = new Vector2(1, 0);
        uvs[v + 2] = new Vector2(0, 1);
        uvs[v + 3] = new Vector2(1, 1);
        for (var i = 0; i < 4; i++)
        {
            normals[v + i] = normal;
        }
        var t = face * 6;
        tris[t] = v;
        tris[t + 1] = v + 2;
        tris[t + 2] = v + 1;
        tris[t + 3] = v + 2;
        tris[t + 4] = v + 3;
        tris[t + 5] = v + 1;
    }

    private static void Fill(Mesh mesh, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] tris)
    {
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(tris, 0);
    }
}
