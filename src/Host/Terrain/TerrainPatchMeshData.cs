using Engine;
using Host.Core.Maths;

namespace Host.Terrain;

/// <summary>
/// The flat geometry of one auto-tile code: the part of the unit cell (−0.5..0.5 around its centre,
/// height 0) covered by the code's corners, as quads and triangles facing up. Built once per code
/// and shared by every patch of that code. Main thread only.
/// </summary>
public sealed class TerrainPatchMeshData
{
    private static readonly int[] cornerScratch = new int[4];

    // The inner edge of an edge strip lies 0.1 from the centre, as single-precision 0.5 − 0.4.
    private const float StripDepth = 0.4f;

    private readonly List<Vector3> vertexList = [];
    private readonly List<int> indexList = [];
    private readonly List<Vector3> normalList = [];
    private readonly List<int> indexCountList = [];
    private int vertexCount;

    public Vector3[] vertexArray = [];
    public int[] indexArray = [];
    public Vector3[] normalArray = [];

    /// <summary>Per piece, in order: 6 for a quad, 3 for a triangle.</summary>
    public int[] indexCountArray = [];

    /// <summary>One colour per vertex, white when built; ground patches overwrite it before each use.</summary>
    public List<Color> colorList = [];

    /// <summary>The geometry of <paramref name="code"/> (0-14), baked; a code above 14 gives an object with empty arrays.</summary>
    public static TerrainPatchMeshData CreateHightPatch(uint code)
    {
        var d = new TerrainPatchMeshData();
        switch (code)
        {
            case 0:
                d.AddQuad(-0.5f, -0.5f, 1f, 1f);
                break;
            case 1:
                d.AddTriangle(0.5f, 0.5f, -0.5f, -0.5f);
                break;
            case 2:
                d.AddTriangle(-0.5f, 0.5f, 0.5f, -0.5f);
                break;
            case 4:
                d.AddTriangle(0.5f, -0.5f, -0.5f, 0.5f);
                break;
            case 8:
                d.AddTriangle(-0.5f, -0.5f, 0.5f, 0.5f);
                break;
            case 3 or 5 or 10 or 12:
                d.AddEdgeStrip(code);
                break;
            case 6:
                d.AddQuad(-0.5f, 0f, 0.5f, 0.5f);
                d.AddQuad(0f, -0.5f, 0.5f, 0.5f);
                d.AddTriangle(0f, 0f, -0.5f, -0.5f);
                d.AddTriangle(0f, 0f, 0.5f, 0.5f);
                break;
            case 7:
                d.AddQuad(-0.5f, 0f, 1f, 0.5f);
                d.AddQuad(0f, -0.5f, 0.5f, 0.5f);
                break;
            case 9:
                d.AddQuad(-0.5f, -0.5f, 0.5f, 0.5f);
                d.AddQuad(0f, 0f, 0.5f, 0.5f);
                d.AddTriangle(0f, 0f, -0.5f, 0.5f);
                d.AddTriangle(0f, 0f, 0.5f, -0.5f);
                break;
            case 11:
                d.AddQuad(-0.5f, 0f, 1f, 0.5f);
                d.AddQuad(-0.5f, -0.5f, 0.5f, 0.5f);
                break;
            case 13:
                d.AddQuad(-0.5f, -0.5f, 1f, 0.5f);
                d.AddQuad(0f, 0f, 0.5f, 0.5f);
                break;
            case 14:
                d.AddQuad(-0.5f, -0.5f, 1f, 0.5f);
                d.AddQuad(-0.5f, 0f, 0.5f, 0.5f);
                break;
            default:
                return d;
        }
        d.BakeArrays();
        return d;
    }

    private int AddVertex(float x, float z)
    {
        vertexList.Add(new Vector3(x, 0f, z));
        normalList.Add(Vector3.up);
        colorList.Add(new Color(1f, 1f, 1f, 1f));
        return vertexCount++;
    }

    private void AddQuad(float x, float z, float w, float h)
    {
        cornerScratch[0] = AddVertex(x, z);
        cornerScratch[1] = AddVertex(x + w, z);
        cornerScratch[2] = AddVertex(x, z + h);
        cornerScratch[3] = AddVertex(x + w, z + h);
        QuadIndices.Add(indexList, cornerScratch[0], cornerScratch[1], cornerScratch[2], cornerScratch[3]);
        indexCountList.Add(6);
    }

    // Right angle at (x, z); the winding follows the signs of w and h so the face always points up.
    private void AddTriangle(float x, float z, float w, float h)
    {
        cornerScratch[0] = AddVertex(x, z);
        cornerScratch[1] = AddVertex(x, z + h);
        cornerScratch[2] = AddVertex(x + w, z);
        indexList.Add(cornerScratch[0]);
        if (MathF.Sign(w) == MathF.Sign(h))
        {
            indexList.Add(cornerScratch[1]);
            indexList.Add(cornerScratch[2]);
        }
        else
        {
            indexList.Add(cornerScratch[2]);
            indexList.Add(cornerScratch[1]);
        }
        indexCountList.Add(3);
    }

    private void AddEdgeStrip(uint code)
    {
        float inner = 0.5f - StripDepth;
        switch (code)
        {
            case 3:
                AddQuad(-0.5f, inner, 1f, StripDepth);
                break;
            case 5:
                AddQuad(inner, -0.5f, StripDepth, 1f);
                break;
            case 10:
                AddQuad(-0.5f, -0.5f, StripDepth, 1f);
                break;
            default:
                AddQuad(-0.5f, -0.5f, 1f, StripDepth);
                break;
        }
    }

    private void BakeArrays()
    {
        vertexArray = [.. vertexList];
        indexArray = [.. indexList];
        normalArray = [.. normalList];
        indexCountArray = [.. indexCountList];
    }
}
