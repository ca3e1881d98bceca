using Engine;
using Engine.Physics;

namespace Host.Battle;

/// <summary>The battle ground: one flat mesh over the map and a margin on every side, one vertex per lattice point, white vertex colours. Main thread only.</summary>
public sealed class TDGroundMesh : TDDynamicMesh
{
    /// <summary>Cells of ground beyond each edge of the map.</summary>
    public const int Margin = 15;

    private readonly List<Color> colors = [];
    private readonly Dictionary<int, int> vertexMap = [];
    private readonly List<int> finalTriangles = [];
    private BoxCollider? box;

    /// <summary>Quads of the last build.</summary>
    public int QuadCount => finalTriangles.Count / 6;

    public static int GetLeftGrid(float x) => (int)x;

    public static int GetTopGrid(float z) => (int)z;

    protected override void OnInitiate()
    {
        mesh!.MarkDynamic();
        mesh.Clear();
        vertices.Clear();
        colors.Clear();
        triangles.Clear();
        vertexMap.Clear();
        vertexCount = 0;
        int w = terrain!.Width, h = terrain.Height;
        // Lattice keys stride by the ground's side + 1 so no two points share one.
        int stride = w + 2 * Margin + 1;
        for (int x = -Margin; x < w + Margin; x++)
        {
            for (int z = -Margin; z < h + Margin; z++)
            {
                quadScratch[0] = Corner(x, z, stride);
                quadScratch[1] = Corner(x + 1, z, stride);
                quadScratch[2] = Corner(x, z + 1, stride);
                quadScratch[3] = Corner(x + 1, z + 1, stride);
                AddQuad(triangles);
            }
        }
        finalTriangles.Clear();
        finalTriangles.AddRange(triangles);
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(finalTriangles, 0);
        // Rays hit the ground through one box fitted to it; a rebuild refits the same box.
        box ??= GameObject.GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        var b = mesh.Bounds;
        box.Center = b.center;
        box.Size = b.size;
    }

    private int Corner(int x, int z, int stride)
    {
        int key = (x + Margin) + (z + Margin) * stride;
        if (!vertexMap.TryGetValue(key, out int index))
        {
            index = vertexCount++;
            vertexMap.Add(key, index);
            vertices.Add(new Vector3(x, 0f, z));
            colors.Add(Color.white);
        }
        return index;
    }
}
