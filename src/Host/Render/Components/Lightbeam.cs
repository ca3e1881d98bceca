using Engine;
using Engine.Rendering;

namespace Host.Render.Components;

/// <summary>
/// Builds the mesh of a double-sided light beam: an outer and an inner square frustum hanging down
/// from the object, fading from alpha 0.9 at the top to 0 at the bottom. Main thread only.
/// </summary>
public sealed class Lightbeam : Behaviour
{
    private const float HalfSqrt2 = 0.70710677f;

    /// <summary>For the authoring tools.</summary>
    public bool IsModifyingMesh;

    /// <summary>For the authoring tools.</summary>
    public Material? DefaultMaterial;

    /// <summary>The shape; a fresh default when none was set.</summary>
    public LightbeamSettings? Settings;

    public float RadiusTop { get => S.RadiusTop; set => S.RadiusTop = value; }

    public float RadiusBottom { get => S.RadiusBottom; set => S.RadiusBottom = value; }

    public float Length { get => S.Length; set => S.Length = value; }

    public int Subdivisions { get => S.Subdivisions; set => S.Subdivisions = value; }

    public int SubdivisionsHeight { get => S.SubdivisionsHeight; set => S.SubdivisionsHeight = value; }

    private LightbeamSettings S => Settings ??= new LightbeamSettings();

    /// <summary>
    /// Replaces the mesh of the object's mesh filter (made when missing) with the beam. Fewer than
    /// one segment around or along is logged and builds nothing.
    /// </summary>
    public void GenerateBeam()
    {
        var s = S;
        if (s.Subdivisions < 1 || s.SubdivisionsHeight < 1)
        {
            Host.Core.Logging.Logger.LogError($"Lightbeam: needs at least one segment around and along ({s.Subdivisions} × {s.SubdivisionsHeight}).");
            return;
        }
        var perPart = (s.Subdivisions + 1) * (s.SubdivisionsHeight + 1);
        var positions = new Vector3[perPart * 2];
        var normals = new Vector3[perPart * 2];
        var uvs = new Vector2[perPart * 2];
        var colors = new Color[perPart * 2];
        var triangles = new int[s.Subdivisions * s.SubdivisionsHeight * 12];
        BuildPart(s, true, 0, positions, normals, uvs, colors, triangles, 0);
        BuildPart(s, false, perPart, positions, normals, uvs, colors, triangles, triangles.Length / 2);

        var filter = GameObject.EnsureComponent<MeshFilter>();
        var mesh = filter.SharedMesh;
        if (mesh == null)
        {
            mesh = new Mesh { Name = "Lightbeam" };
            filter.SharedMesh = mesh;
        }
        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    /// <summary>A point of the square ring of radius <paramref name="r"/> at <paramref name="theta"/> (radians), level <paramref name="k"/>.</summary>
    internal static Vector3 RingPoint(LightbeamSettings s, int k, float theta, float r)
    {
        float x, z;
        if (theta <= MathF.PI / 4f || theta >= 7f * MathF.PI / 4f)
        {
            x = HalfSqrt2 * r;
            z = x * MathF.Tan(theta);
        }
        else if (theta > 3f * MathF.PI / 4f && theta <= 5f * MathF.PI / 4f)
        {
            x = -HalfSqrt2 * r;
            z = x * MathF.Tan(theta);
        }
        else
        {
            z = theta <= MathF.PI ? HalfSqrt2 * r : -HalfSqrt2 * r;
            x = z / MathF.Tan(theta);
        }
        return new Vector3(x, -k * (s.Length / s.SubdivisionsHeight), z);
    }

    private static void BuildPart(LightbeamSettings s, bool outer, int first, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] triangles, int triAt)
    {
        int n = s.Subdivisions, h = s.SubdivisionsHeight;
        for (var i = 0; i <= n; i++)
        {
            var theta = i * 2f * MathF.PI / n;
            var edge = (RingPoint(s, h, theta, s.RadiusBottom) - RingPoint(s, 0, theta, s.RadiusTop)).normalized;
            for (var k = 0; k <= h; k++)
            {
                var t = k / (float)h;
                var p = RingPoint(s, k, theta, s.RadiusTop + (s.RadiusBottom - s.RadiusTop) * t);
                var v = first + i * (h + 1) + k;
                positions[v] = p;
                var c = Vector3.Cross(edge, new Vector3(p.x, 0f, p.z).normalized);
                normals[v] = (outer ? Vector3.Cross(c, edge) : Vector3.Cross(edge, c)).normalized;
                uvs[v] = outer ? new Vector2(1f - 4f * i / n, 1f - t) : new Vector2(4.8f * i / n, 1f - t);
                // The fade would reach -0.1 at the bottom end; alpha below 0 is not a colour.
                colors[v] = new Color(1f, 1f, 1f, MathF.Max(0f, 0.9f - t));
            }
        }
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < h; k++)
            {
                var a = first + i * (h + 1) + k;
                int b = a + 1, c = a + h + 1, d = c + 1;
                if (outer)
                {
                    triangles[triAt++] = b; triangles[triAt++] = a; triangles[triAt++] = c;
                    triangles[triAt++] = b; triangles[triAt++] = c; triangles[triAt++] = d;
                }
                else
                {
                    triangles[triAt++] = a; triangles[triAt++] = b; triangles[triAt++] = c;
                    triangles[triAt++] = b; triangles[triAt++] = d; triangles[triAt++] = c;
                }
            }
        }
    }
}
