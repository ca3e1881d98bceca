using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// The ground of the terrain window: one unit quad per cell the map camera sees, vertices shared
/// between neighbours, drawn in two texture layers blended by the ground noise (submesh 0 the first
/// layer, submesh 1 the second with vertex alpha). Hollow cells stay open. Every refresh also drives
/// the manager's visit of the cells under it. The quad layout is built once per zoom and moves
/// with the terrain object; a refresh rewrites only colours and the two index lists, allocating
/// nothing. No texture coordinates: the ground shaders map from world position and "terrainUVOffset".
/// Main thread only.
/// </summary>
public sealed class TerrainGroundMesh : TerrainDynamicMesh
{
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    private int offsetX;
    private int offsetZ;

    // Key stride of the vertex map: the window side + 1, so corner keys of one window never collide
    // (the map width would collide once the window is as wide as the map).
    private int rowLength;

    private bool[] quadFlags = [];
    private readonly List<Color> colors = [];
    private readonly List<int> firstLayerTriangles = [];
    private readonly List<int> secondLayerTriangles = [];
    private readonly Dictionary<int, int> vertexIndex = [];

    /// <summary>Set at creation and by a zoom change: the next move rebuilds the quad layout from the visible spans.</summary>
    public bool needsRebuild = true;

    /// <summary>Quads of the current layout.</summary>
    public int QuadCount => triangles.Count / 6;

    /// <summary>Indices of the first layer after the last refresh.</summary>
    public int FirstLayerIndexCount => firstLayerTriangles.Count;

    /// <summary>Indices of the second layer after the last refresh.</summary>
    public int SecondLayerIndexCount => secondLayerTriangles.Count;

    protected override void OnInitiate()
    {
        offsetX = -terrain!.anchorX;
        offsetZ = -terrain.anchorZ;
        mesh!.MarkDynamic();
        needsRebuild = true;
    }

    /// <summary>Only takes the new origin; the layout stays.</summary>
    protected override void ResetMesh() => origin = terrain!.Transform.Position;

    public override void MoveTo()
    {
        if (terrain == null || mesh == null)
        {
            return;
        }
        ResetMesh();
        if (needsRebuild)
        {
            Rebuild();
            needsRebuild = false;
        }
        RefreshSelf();
    }

    /// <summary>Map column of a vertex x relative to the terrain object.</summary>
    public int GetLeftGrid(float x) => terrain!.LeftGrid + (int)(x - offsetX);

    /// <summary>Map row of a vertex z relative to the terrain object.</summary>
    public int GetTopGrid(float z) => terrain!.TopGrid + (int)(z - offsetZ);

    private void Rebuild()
    {
        var t = terrain!;
        mesh!.Clear();
        vertices.Clear();
        triangles.Clear();
        vertexIndex.Clear();
        colors.Clear();
        vertexCount = 0;
        int view = t.ViewSize;
        rowLength = view + 1;
        for (int r = 0; r < view; r++)
        {
            t.GetRowSpan(r, out int first, out int last);
            for (int c = first; c < last; c++)
            {
                quadScratch[0] = Corner(c, r);
                quadScratch[1] = Corner(c + 1, r);
                quadScratch[2] = Corner(c, r + 1);
                quadScratch[3] = Corner(c + 1, r + 1);
                AddQuadTriangles(triangles);
            }
        }
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SubMeshCount = 2;
        mesh.RecalculateBounds();
        int quads = triangles.Count / 6;
        if (quadFlags.Length != quads)
        {
            quadFlags = new bool[quads];
        }
    }

    private int Corner(int column, int row)
    {
        int key = column + row * rowLength;
        if (!vertexIndex.TryGetValue(key, out int index))
        {
            index = vertexCount++;
            vertexIndex.Add(key, index);
            vertices.Add(new Vector3(column + offsetX, 0f, row + offsetZ));
            colors.Add(White);
        }
        return index;
    }

    /// <summary>
    /// Recolours every quad from the ground noise, sorts it into the layers (hollow cells into
    /// neither), visits each map cell under the mesh, then ends the visit.
    /// </summary>
    public void RefreshSelf()
    {
        var t = terrain;
        if (t == null || mesh == null)
        {
            return;
        }
        var manager = t.manager;
        firstLayerTriangles.Clear();
        secondLayerTriangles.Clear();
        Array.Clear(quadFlags);
        var position = t.Transform.Position;
        int quads = triangles.Count / 6;
        for (int q = 0; q < quads; q++)
        {
            int at = q * 6;
            var v = vertices[triangles[at]];
            int a = GetLeftGrid(v.x);
            int b = GetTopGrid(v.z);
            // The map size may claim more than the grid actually loaded holds: visit only real cells.
            bool inside = TerrainUtils.IsGridInAllRange(a, b, 0) && TerrainMapData.InGrid(a, b);
            if (!inside || !TerrainMapData.IsBlockHollow(a, b))
            {
                float alpha = TerrainUtils.GetGroundAlpha(position.x + v.x, position.z + v.z);
                var colour = new Color(1f, 1f, 1f, CornerAlpha(alpha));
                colors[triangles[at]] = colour;
                colors[triangles[at + 3]] = colour;
                colors[triangles[at + 4]] = colour;
                colors[triangles[at + 5]] = colour;
                if (InFirstLayer(alpha))
                {
                    AddQuad(firstLayerTriangles, at);
                }
                if (InSecondLayer(alpha))
                {
                    AddQuad(secondLayerTriangles, at);
                }
            }
            if (inside)
            {
                manager?.VisitGrid(a, b);
            }
        }
        mesh.SetTriangles(firstLayerTriangles, 0, calculateBounds: false);
        mesh.SetTriangles(secondLayerTriangles, 1, calculateBounds: false);
        mesh.SetColors(colors);
        manager?.EndVisit();
    }

    /// <summary>Vertex opacity of the second layer for a ground alpha (0 … −1).</summary>
    public static float CornerAlpha(float alpha) => MathF.Min(1f, 1.5f * MathF.Abs(alpha));

    /// <summary>Whether a quad of that ground alpha is drawn in the first layer: not wholly the second.</summary>
    public static bool InFirstLayer(float alpha) => MathF.Abs(alpha) < 1f;

    /// <summary>Whether a quad of that ground alpha is drawn in the second layer.</summary>
    public static bool InSecondLayer(float alpha) => alpha < 0f;

    private void AddQuad(List<int> into, int at)
    {
        for (int i = 0; i < 6; i++)
        {
            into.Add(triangles[at + i]);
        }
    }

    /// <summary>Colour of a vertex after the last refresh (tests).</summary>
    internal Color VertexColor(int index) => colors[index];

    /// <summary>The layout's vertex of a window corner, or −1 (tests).</summary>
    internal int VertexOf(int column, int row) => vertexIndex.TryGetValue(column + row * rowLength, out int i) ? i : -1;
}
