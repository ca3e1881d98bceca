using Engine;

namespace Host.Terrain.Procedural;

/// <summary>
/// The flat water plane under the procedural ground, one vertex per grid corner of the view, coloured
/// toward the low or high layer by the layer blend. Main thread only.
/// </summary>
public sealed class TerrainWater : DynamicMesh
{
    /// <summary>Shore colour of the low layer.</summary>
    public static readonly Color LowColor = new Color32(0, 104, 35, 255);

    /// <summary>Colour under the high layer.</summary>
    public static readonly Color HighColor = new Color32(74, 34, 22, 255);

    /// <summary>Open water.</summary>
    public static readonly Color WaterColor = new Color32(0, 104, 104, 255);

    private float cellSize;
    private readonly List<Color> colours = [];
    private readonly List<Vector3> normals = [];
    private bool normalsSet;

    /// <summary>Multiplies every vertex colour, alpha included.</summary>
    public float BrightRate = 1f;

    public override void OnInitiate()
    {
        triangles.Clear();
        int w = cols + 1;
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                triangles.Add(i * w + j);
                triangles.Add((i + 1) * w + j);
                triangles.Add(i * w + j + 1);
                triangles.Add(i * w + j + 1);
                triangles.Add((i + 1) * w + j);
                triangles.Add((i + 1) * w + j + 1);
            }
        }
    }

    // The mesh keeps its index list: only positions and colours change.
    public override void BeginAt(int originCol, int originRow)
    {
        meshOrigin = terrain != null ? terrain.Transform.Position : Transform.Position;
        vertices.Clear();
        colours.Clear();
    }

    public override void MoveTo(int originCol, int originRow)
    {
        BeginAt(originCol, originRow);
        if (terrain == null || mesh == null)
        {
            return;
        }
        cellSize = terrain.CellSize * terrain.scaleFactor;
        // Floor division: the plane starts under the window west and south of the origin too.
        int startCol = FloorDiv(originCol, terrain.subCellsPerCell);
        int startRow = FloorDiv(originRow, terrain.subCellsPerCell);
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                float x = (startCol + j) * cellSize;
                float z = (startRow + i) * cellSize;
                vertices.Add(new Vector3(x, 0f, z) - meshOrigin);
                colours.Add(ColourAt(terrain.GetLayerBlend(x, z)) * BrightRate);
            }
        }
        mesh.SetVertices(vertices);
        mesh.SetColors(colours);
        mesh.SetTriangles(triangles, 0);
        if (!normalsSet)
        {
            normals.Clear();
            for (int i = 0; i < vertices.Count; i++)
            {
                normals.Add(Vector3.up);
            }
            mesh.SetNormals(normals);
            normalsSet = true;
        }
    }

    /// <summary>The water colour for a layer blend g (-1 low .. +1 high), before <see cref="BrightRate"/>.</summary>
    public static Color ColourAt(float g)
    {
        if (g < 0f)
        {
            return LowColor * -g + WaterColor * (g + 1f);
        }
        return g > 0f ? HighColor * g + WaterColor * (1f - g) : WaterColor;
    }

    internal static int FloorDiv(int a, int b) => (int)Math.Floor((double)a / b);
}
