using Engine;

namespace Host.Terrain.Procedural;

/// <summary>
/// The placement grid overlay of the procedural terrain: one quad per placeable, visible map cell,
/// fading in and out. Main thread only.
/// </summary>
public sealed class GridMesh : DynamicMesh
{
    /// <summary>Fade states.</summary>
    public enum Status
    {
        Hiding = 0,
        FadeIn = 1,
        FadeOut = 2,
        Showing = 3,
    }

    /// <summary>Opacity at full strength.</summary>
    public const float MaxAlpha = 0.6f;

    /// <summary>Seconds of a fade in or out.</summary>
    public const float FadeTime = GridFade.FadeTime;

    private GridFade fade;
    private int startCellX;
    private int startCellZ;
    private float cellSize;
    private int keyStride = 1;
    private readonly Dictionary<int, int> vertexIndexByCell = [];
    private readonly Dictionary<int, bool> cellVisibleCache = [];

    /// <summary>The fade state.</summary>
    public Status CurrentStatus => (Status)fade.State;

    /// <summary>Opacity factor last set (0..1, before <see cref="MaxAlpha"/>).</summary>
    public float AlphaFactor { get; private set; }

    /// <summary>Shows the grid; <paramref name="showTime"/> &lt;= 0 keeps it until <see cref="FadeOut"/>.</summary>
    public void FadeIn(float showTime)
    {
        if (fade.FadeIn(showTime))
        {
            SetAlpha(0f);
            GameObject.SetActive(true);
        }
    }

    /// <summary>Starts fading out when shown or fading in.</summary>
    public void FadeOut() => fade.FadeOut();

    /// <summary>Sets "_Color" of the renderer's own material to white with alpha max(k, 0.1) × 0.6.</summary>
    public void SetAlpha(float k)
    {
        AlphaFactor = MathF.Max(k, 0.1f);
        var r = meshRenderer ?? GetComponent<Engine.Rendering.MeshRenderer>();
        var m = r?.SharedMaterial != null ? r.Material : null;
        m?.SetColor("_Color", new Color(1f, 1f, 1f, AlphaFactor * MaxAlpha));
    }

    protected override void Update()
    {
        fade.Step(Time.deltaTime, out var alpha, out var hide);
        if (alpha >= 0f)
        {
            SetAlpha(alpha);
        }
        if (hide)
        {
            GameObject.SetActive(false);
        }
    }

    public override void BeginAt(int originCol, int originRow)
    {
        base.BeginAt(originCol, originRow);
        vertexIndexByCell.Clear();
        vertices.Clear();
        uvs.Clear();
        triangles.Clear();
        vertexCount = 0;
        if (terrain == null)
        {
            return;
        }
        cellSize = terrain.ScaledCellSize / terrain.scaleFactor;
        startCellX = (int)(originCol * terrain.scaleFactor / terrain.subCellsPerCell);
        startCellZ = (int)(originRow * terrain.scaleFactor / terrain.subCellsPerCell);
    }

    public override void MoveTo(int originCol, int originRow)
    {
        BeginAt(originCol, originRow);
        if (terrain == null || mesh == null)
        {
            return;
        }
        int rowsToDraw = Mathf.RoundToInt(terrain.scaleFactor * terrain.viewRows);
        int colsToDraw = Mathf.RoundToInt(terrain.scaleFactor * terrain.viewCols);
        // Keys stride by the drawn width + 1 so a window as wide as the map (or wider) cannot collide.
        keyStride = colsToDraw + 1;
        cellVisibleCache.Clear();
        for (int z = 0; z < rowsToDraw; z++)
        {
            int mz = startCellZ + z;
            if (mz < 0 || mz >= terrain.MapHeight)
            {
                continue;
            }
            for (int x = 0; x < colsToDraw; x++)
            {
                int mx = startCellX + x;
                if (mx < 0 || mx >= terrain.MapWidth || !terrain.IsGridPointVisible(mx, mz))
                {
                    continue;
                }
                int key = x + z * keyStride;
                if (!cellVisibleCache.TryGetValue(key, out var placeable))
                {
                    placeable = terrain.IsGridPlaceable(mx, mz);
                    cellVisibleCache[key] = placeable;
                }
                if (!placeable)
                {
                    continue;
                }
                quadScratch[0] = GetVertexIndex(x, z);
                quadScratch[1] = GetVertexIndex(x + 1, z);
                quadScratch[2] = GetVertexIndex(x, z + 1);
                quadScratch[3] = GetVertexIndex(x + 1, z + 1);
                AddQuadTriangles(triangles);
            }
        }
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
    }

    /// <summary>The shared vertex at grid corner (x, z), created on first use.</summary>
    public int GetVertexIndex(int x, int z)
    {
        int key = x + z * keyStride;
        if (vertexIndexByCell.TryGetValue(key, out var index))
        {
            return index;
        }
        float wx = cellSize * (x + startCellX);
        float wz = cellSize * (z + startCellZ);
        float y = terrain != null ? terrain.CalY(wx, wz) : 0f;
        vertices.Add(new Vector3(wx, y, wz) - meshOrigin);
        uvs.Add(new Vector2(x, z));
        index = vertexCount++;
        vertexIndexByCell[key] = index;
        return index;
    }
}
