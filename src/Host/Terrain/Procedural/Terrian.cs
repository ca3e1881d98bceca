using Engine;
using Engine.Rendering;
using Host.Content.Bundles;
using Host.Core.Data;
using Host.Core.Logging;
using Host.Core.Maths;
using Host.Script;

namespace Host.Terrain.Procedural;

/// <summary>
/// The camera-following procedural terrain: heights, layers and colours computed from position,
/// a distance-to-centre ramp and noise. Follows the camera with a vertex window and rebuilds its
/// ground, water and grid meshes at most once a frame, in the late update. Main thread only.
/// </summary>
public class Terrian : LuaBehaviour
{
    /// <summary>Margin of the on-screen test (x range).</summary>
    public const float ViewportMargin = 0.12f;

    /// <summary>The smallest zoom: below it the window origin is meaningless.</summary>
    public const float MinScaleFactor = 0.01f;

    /// <summary>
    /// Longest side of the mesh windows, in units (sub-cells across the view, and placement cells at
    /// the largest zoom): the window is rebuilt whole as it moves, so a wider one from a script would
    /// hold the frame and fill memory.
    /// </summary>
    public const int MaxWindowSide = 1024;

    /// <summary>The ground: a mesh that also implements <see cref="ITerrainMesh"/>.</summary>
    public DynamicMesh? groundMesh;

    /// <summary>The placement grid overlay.</summary>
    public GridMesh? gridMesh;

    /// <summary>The water plane.</summary>
    public TerrainWater? water;

    private float scale = 1f;
    internal int maxScale = 1;
    internal float heightNoiseFreq;
    internal float layerNoiseFreq;
    internal float centreNoiseFreq;
    internal float groundUvScale;
    internal float lowSlope;
    internal float highSlope;
    internal float highOffset;
    internal float baseOffset;
    internal float softCap;
    internal int subCellsPerCell = 1;
    internal int viewCols;
    internal int viewRows;
    internal int vertexRows;
    internal int vertexCols;
    internal float windowAnchor = 0.5f;
    internal float gridSize = 1f;
    internal float subCellSize = 1f;
    internal bool dirty;
    internal float scaleFactor = 1f;
    private Camera? viewCamera;
    internal float minValidHeight;
    internal float maxValidHeight;
    internal float profileThreshold = 0.8f;
    internal bool gridsActive;
    private int mapWidth;
    private int mapHeight;
    private int centreSize;
    private int centreLeft, centreTop, centreRight, centreBottom;
    internal float centreRadius;
    private float edgeMinX, edgeMaxX, edgeMinZ, edgeMaxZ;
    internal float centreX, centreZ;
    internal int originCol, originRow;
    // Per window row: first and last visible column, flat pairs; front and back buffers.
    internal int[] visibleRows = [];
    private int[] visibleRowsBack = [];
    internal AllianceMap? allianceMap;
    private bool warnedIntersect;

    /// <summary>World height scale; set before <see cref="Initiate"/>.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value;
    }

    /// <summary>Map grid column at the window origin.</summary>
    public int LeftGrid => (int)(originCol * scaleFactor / subCellsPerCell);

    /// <summary>Map grid row at the window origin.</summary>
    public int TopGrid => (int)(originRow * scaleFactor / subCellsPerCell);

    /// <summary>Map width in grids.</summary>
    public int MapWidth => mapWidth;

    /// <summary>Map height in grids.</summary>
    public int MapHeight => mapHeight;

    /// <summary>World size of one grid.</summary>
    public float CellSize => gridSize;

    /// <summary>World size of one grid at the current zoom.</summary>
    public float ScaledCellSize => gridSize * scaleFactor;

    /// <summary>World size of one ground-mesh unit at the current zoom.</summary>
    public float UnitSubSize => subCellSize * scaleFactor;

    /// <summary>True while the territory raster changed since the last mesh rebuild.</summary>
    public bool IsAllianceChanged => allianceMap?.changed ?? false;

    /// <summary>Current zoom factor.</summary>
    public float ScaleFactor => scaleFactor;

    /// <summary>Window origin column in units.</summary>
    public int OriginCol => originCol;

    /// <summary>Window origin row in units.</summary>
    public int OriginRow => originRow;

    /// <summary>Vertex rows of the window.</summary>
    public int VertexRows => vertexRows;

    /// <summary>Vertex columns of the window.</summary>
    public int VertexCols => vertexCols;

    /// <summary>The territory raster.</summary>
    public AllianceMap? Alliance => allianceMap;

    protected override void OnTableCreated(MyLuaTable table)
    {
        base.OnTableCreated(table);
        table.SetValue("terrian", this);
    }

    /// <summary>Sets up the terrain and its three meshes; <see cref="Scale"/> must be set before.</summary>
    public void Initiate(int subCellsPerCell, int mapWidth, int mapHeight, int centreSize, int blackAreaSize, float gridSize,
        int edgeMargin, int viewCols, int viewRows, int maxScale, float heightProfile, float windowAnchor)
    {
        // Refused whole, so the window in place stays as it was.
        long sub = Math.Max(1, subCellsPerCell), zoom = Math.Max(1, maxScale), cols = Math.Max(1, viewCols), rows = Math.Max(1, viewRows);
        if (Math.Max(cols, rows) * Math.Max(sub, zoom) > MaxWindowSide)
        {
            Logger.LogError($"Terrain: a window of {viewCols} × {viewRows} cells, {subCellsPerCell} sub-cells each and zoom up to {maxScale} is refused (at most {MaxWindowSide} a side).");
            return;
        }
        lowSlope = scale * 10f;
        layerNoiseFreq = 0.005f / scale;
        heightNoiseFreq = 0f;
        centreNoiseFreq = 0f;
        groundUvScale = 0.04f / scale;
        highSlope = scale * 80f;
        viewCamera = Camera.Main;

        this.windowAnchor = windowAnchor;
        this.gridSize = gridSize > 0f ? gridSize : 1f;
        centreX = mapWidth * 0.5f * this.gridSize;
        centreZ = mapHeight * 0.5f * this.gridSize;
        this.subCellsPerCell = Math.Max(1, subCellsPerCell);
        this.viewCols = Math.Max(1, viewCols);
        this.mapWidth = mapWidth;
        this.mapHeight = mapHeight;
        this.maxScale = Math.Max(1, maxScale);
        this.centreSize = centreSize;
        this.viewRows = Math.Max(1, viewRows);
        vertexRows = this.subCellsPerCell * this.viewRows + 1;
        vertexCols = this.subCellsPerCell * this.viewCols + 1;

        centreLeft = (mapWidth - centreSize) / 2;
        centreTop = (mapHeight - centreSize) / 2;
        centreRight = centreSize + centreLeft;
        centreBottom = centreSize + centreTop;
        centreRadius = this.gridSize + this.gridSize + blackAreaSize * this.gridSize * 0.5f;

        allianceMap = new AllianceMap(this.viewRows, this.viewCols);
        SetHeightProfile(heightProfile);

        edgeMinX = (this.viewCols * 0.5f - edgeMargin) * this.gridSize;
        edgeMinZ = (this.viewRows * 0.5f - edgeMargin) * this.gridSize;
        edgeMaxX = (edgeMargin + mapWidth - this.viewCols * 0.5f) * this.gridSize;
        edgeMaxZ = (edgeMargin + mapHeight - this.viewRows * 0.5f) * this.gridSize;
        subCellSize = this.gridSize / this.subCellsPerCell;

        visibleRows = new int[vertexRows * 2];
        visibleRowsBack = new int[vertexRows * 2];

        groundMesh?.Initiate(groundUvScale, this, vertexRows, vertexCols, 2);
        water?.Initiate(1f, this, this.viewRows + 1, this.viewCols + 1, 1);
        if (gridMesh != null)
        {
            gridMesh.Initiate(1f, this, this.viewRows * this.maxScale, this.viewCols * this.maxScale, 1);
            gridMesh.GameObject.SetActive(false);
        }
    }

    /// <summary>Sets the zoom (clamped to (0, maxScale]) and moves the window to (x, z) whatever it was.</summary>
    public void SetScale(float scale, float x, float z)
    {
        float s = float.IsFinite(scale) ? scale : 1f;
        // A zoom of zero or less would put the window origin at infinity.
        scaleFactor = Math.Clamp(s, MinScaleFactor, Math.Max(MinScaleFactor, maxScale));
        MoveToPosition(x, z, true);
    }

    /// <summary>Moves the window to follow (x, z); true when the window origin changed.</summary>
    public bool MoveTo(float x, float z) => MoveToPosition(x, z, false);

    /// <summary>Rebuilds the territory raster from a blob of int records (x, y, w, h); marks the terrain dirty on a change.</summary>
    public void BuildAlliance(StringBytes? data)
    {
        if (allianceMap == null || data?.bytes == null)
        {
            return;
        }
        if (allianceMap.Build(MyPacker.UnpackToInts(data.bytes)))
        {
            dirty = true;
        }
    }

    /// <summary>Creates a territory border from a scene-object asset; null (logged) when it cannot.</summary>
    public TerrainBoundary? CreateBoundary(string assetName, float width, float jitter, int segmentsPerCell, float insideThick)
    {
        if (groundMesh is not ITerrainMesh ground)
        {
            Logger.LogError("CreateBoundary: the terrain has no ground mesh");
            return null;
        }
        if (BundleManager.Instance.GetAsset(assetName, typeof(GameObject)) is not GameObject template)
        {
            Logger.LogError("CreateBoundary: no scene object asset " + assetName);
            return null;
        }
        var go = Instantiate(template);
        var boundary = go.GetComponent<TerrainBoundary>();
        if (boundary == null)
        {
            Logger.LogError("CreateBoundary: " + assetName + " has no TerrainBoundary");
            Destroy(go);
            return null;
        }
        boundary.Setup(ground, width, jitter, segmentsPerCell, insideThick);
        return boundary;
    }

    /// <summary>Switches the placement grid on.</summary>
    public void ActiveGrids()
    {
        if (gridsActive)
        {
            return;
        }
        gridsActive = true;
        if (gridMesh != null)
        {
            gridMesh.FadeIn(-1f);
            gridMesh.MoveTo(originCol, originRow);
        }
    }

    /// <summary>Switches the placement grid off (it fades out).</summary>
    public void DeactiveGrids()
    {
        if (!gridsActive)
        {
            return;
        }
        gridsActive = false;
        gridMesh?.FadeOut();
    }

    /// <summary>Sets the height profile; the valid height band follows.</summary>
    public void SetHeightProfile(float p)
    {
        profileThreshold = MathF.Max(0.8f, 1f - p);
        minValidHeight = 0f;
        highOffset = profileThreshold * (lowSlope - highSlope);
        baseOffset = -0.1f * lowSlope;
        softCap = 0.6f * scale;
        maxValidHeight = Cap(profileThreshold * highSlope + highOffset + baseOffset) + 0.5f * scale;
    }

    private float Cap(float h) => h <= softCap ? h : softCap + (h - softCap) * 0.2f;

    internal float HeightProfile(float v)
    {
        float h = v < profileThreshold ? v * lowSlope : v * highSlope + highOffset;
        return Cap(h + baseOffset);
    }

    /// <summary>Ground height at world (x, z).</summary>
    public float CalY(float x, float z) => HeightProfile(PerlinNoise.Get(heightNoiseFreq * x, heightNoiseFreq * z));

    /// <summary>Layer value: below 0 low, 0..1 middle, above 1 high (the black area).</summary>
    public float GetLayerValue(float x, float z)
    {
        float dx = MathF.Abs(x - centreX), dz = MathF.Abs(z - centreZ);
        float d = MathF.Max(dx, dz), r = centreRadius;
        if (dx < r && dz < r)
        {
            float t = (r - d) / (2f * gridSize);
            if (t >= 1f)
            {
                return 1.2f;
            }
            float n = PerlinNoise.Get(centreNoiseFreq * x, centreNoiseFreq * z);
            return 1f + 0.05f * MathF.Max(t, t * (2f * n + 0.1f));
        }
        float b = MathF.Min(1f, PerlinNoise.Get(layerNoiseFreq * x, layerNoiseFreq * z)) * 1.6f - 0.6f;
        float a = 1f - (d - r) / (8f * gridSize);
        if (a > 0f)
        {
            float b2 = b >= -0.2f ? b : (b + 0.2f) * 0.2f - 0.2f;
            return a * 0.3f + b2;
        }
        return b;
    }

    /// <summary>-1 fully low, +1 fully high, 0 middle, with 0.05-wide blend bands.</summary>
    public float GetLayerBlend(float x, float z)
    {
        float v = GetLayerValue(x, z);
        if (v < 0f)
        {
            return MathF.Max(-1f, v / 0.05f);
        }
        return v > 1f ? MathF.Min(1f, (v - 1f) / 0.05f) : 0f;
    }

    /// <summary>Strength of the black-area layer at (x, z) for noise frequency <paramref name="freq"/>.</summary>
    public float GetBlackLayerPower(float x, float z, float freq) =>
        KdTerrianMesh.BlackLayerPower(x, z, freq, centreX, centreZ, centreRadius, gridSize * scaleFactor * 2f);

    /// <summary>Territory coverage 0..1 at world (x, z).</summary>
    public float GetInAlliance(float x, float z) => allianceMap?.GetCoverage(x, z, gridSize) ?? 0f;

    /// <summary>Colour group of sub-cell corner (sx, sz): 0 low, 1 middle, 2 high, -1 in a blend band.</summary>
    public int GetColorIndex(int sx, int sz)
    {
        float v = GetLayerValue(sx * subCellSize, sz * subCellSize);
        if (v < -0.05f)
        {
            return 0;
        }
        if (v > 1.05f)
        {
            return 2;
        }
        return v > 0f && v < 1f ? 1 : -1;
    }

    /// <summary>True when the height at (x, z) lies in the valid band.</summary>
    public bool IsValid(float x, float z)
    {
        float h = CalY(x, z);
        return h >= minValidHeight && h <= maxValidHeight;
    }

    /// <summary>True when nine points of the grid lie in the valid height band.</summary>
    public bool IsGridValid(int gx, int gz)
    {
        float c = gridSize, h = c / 2f, x0 = gx * c, z0 = gz * c;
        return IsValid(x0 + h, z0) && IsValid(x0 + c, z0 + h) && IsValid(x0 + h, z0 + c) && IsValid(x0, z0 + h)
            && IsValid(x0, z0) && IsValid(x0, z0 + c) && IsValid(x0 + c, z0 + c) && IsValid(x0 + c, z0)
            && IsValid(x0 + h, z0 + h);
    }

    /// <summary>True when something may be built on grid (gx, gz): on the map, valid, outside the centre, not occupied.</summary>
    public bool IsGridPlaceable(int gx, int gz)
    {
        if (gx < 0 || gz < 0 || gx >= mapWidth || gz >= mapHeight || !IsGridValid(gx, gz))
        {
            return false;
        }
        if (gx >= centreLeft && gx < centreRight && gz >= centreTop && gz < centreBottom)
        {
            return false;
        }
        return !IsIntersect(gx, gz);
    }

    // Missing "IsIntersect": nothing occupies the grid. A failed call counts as occupied.
    private bool IsIntersect(int gx, int gz)
    {
        var table = luaTable != null && luaTable.HasTable ? luaTable : null;
        var function = table?.GetFunction("IsIntersect");
        if (table == null || function == null)
        {
            return false;
        }
        if (table.TryCall(function, gx, gz, out bool occupied))
        {
            return occupied;
        }
        if (!warnedIntersect)
        {
            warnedIntersect = true;
            Logger.LogWarning("Terrian: IsIntersect failed; the grid counts as occupied");
        }
        return true;
    }

    internal bool MoveToPosition(float x, float z, bool force)
    {
        float unit = subCellSize * scaleFactor;
        int col = SafeFloor(x / unit - vertexCols * windowAnchor);
        int row = SafeFloor(z / unit - vertexRows * windowAnchor);
        if (!gridsActive && gridMesh != null && (x <= edgeMinX || x >= edgeMaxX - 1f || z <= edgeMinZ || z >= edgeMaxZ - 1f))
        {
            gridMesh.FadeIn(0.2f);
            gridMesh.MoveTo(col, row);
        }
        if (!force && col == originCol && row == originRow)
        {
            return false;
        }
        originCol = col;
        originRow = row;
        Transform.Position = new Vector3(x, 0f, z);
        dirty = true;
        return true;
    }

    private static int SafeFloor(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v), -1e9f, 1e9f) : 0;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!dirty)
        {
            return;
        }
        UpdateVisibleRows();
        groundMesh?.MoveTo(originCol, originRow);
        water?.MoveTo(originCol, originRow);
        if (gridMesh != null && gridMesh.IsActiveAndEnabled)
        {
            gridMesh.MoveTo(originCol, originRow);
        }
        dirty = false;
        if (allianceMap != null)
        {
            allianceMap.changed = false;
        }
    }

    /// <summary>Recomputes the visible column span of every window row.</summary>
    internal void UpdateVisibleRows()
    {
        var cam = EngineObject.IsAlive(viewCamera) ? viewCamera : Camera.Main;
        ComputeVisibleSpans(visibleRowsBack, vertexRows, vertexCols, subCellSize * scaleFactor, originCol, originRow, cam);
        (visibleRows, visibleRowsBack) = (visibleRowsBack, visibleRows);
    }

    /// <summary>
    /// Fills <paramref name="spans"/> (flat pairs per row) with each window row's first visible column and the
    /// last of its first unbroken visible run; a row with none keeps 0, 0. Shared with the tuning tool.
    /// </summary>
    internal static void ComputeVisibleSpans(int[] spans, int rows, int cols, float unit, int originCol, int originRow, Camera? cam)
    {
        Array.Clear(spans);
        for (int r = 0; r < rows && r * 2 + 1 < spans.Length; r++)
        {
            int first = -1, last = -1;
            for (int i = 0; i < cols; i++)
            {
                if (InViewport(cam, unit * (i + originCol + 0.5f), unit * (r + originRow + 0.5f)))
                {
                    if (first < 0)
                    {
                        first = i;
                    }
                    last = i;
                }
                else if (first >= 0)
                {
                    break;
                }
            }
            if (first >= 0)
            {
                spans[r * 2] = first;
                spans[r * 2 + 1] = last;
            }
        }
    }

    /// <summary>First and last visible column of window row <paramref name="r"/> (visible only when first &lt; last).</summary>
    public void GetRowSpan(int r, out int first, out int last)
    {
        if (r < 0 || r * 2 + 1 >= visibleRows.Length)
        {
            first = last = 0;
            return;
        }
        first = visibleRows[r * 2];
        last = visibleRows[r * 2 + 1];
    }

    /// <summary>True when the world point (x, 0, z) is on screen with the terrain's margins; true with no camera.</summary>
    public bool IsInViewport(float x, float z) => InViewport(EngineObject.IsAlive(viewCamera) ? viewCamera : Camera.Main, x, z);

    private static bool InViewport(Camera? cam, float x, float z)
    {
        if (cam == null)
        {
            return true;
        }
        var v = cam.WorldToViewportPoint(new Vector3(x, 0f, z));
        return v.x >= -ViewportMargin && v.x <= 1f + ViewportMargin && v.y >= -0.096f && v.y <= 1.012f;
    }

    /// <summary>True when window vertex (c, r) lies in its row's visible span.</summary>
    public bool IsVertexVisible(int c, int r)
    {
        if (c < 0 || c >= vertexCols || r < 0 || r >= vertexRows)
        {
            return false;
        }
        GetRowSpan(r, out var first, out var last);
        return first < last && first <= c && c <= last;
    }

    /// <summary>True when the window vertex nearest map grid point (gx, gz) is visible.</summary>
    public bool IsGridPointVisible(int gx, int gz) =>
        IsVertexVisible(Mathf.RoundToInt(gx * subCellsPerCell / scaleFactor) - originCol,
            Mathf.RoundToInt(gz * subCellsPerCell / scaleFactor) - originRow);

    /// <summary>True when some row of the sub-cell rectangle (c, r, w, h) has a visible span overlapping it.</summary>
    public bool IsSubRectVisible(int c, int r, int w, int h)
    {
        for (int i = 0; i < h; i++)
        {
            int row = r + i;
            if (row < 0 || row >= vertexRows)
            {
                continue;
            }
            GetRowSpan(row, out var first, out var last);
            if (first < last && c < last && first < c + w)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the map grid rectangle (gx, gz, w, h) is on screen.</summary>
    public bool IsRectVisible(int gx, int gz, int w, int h)
    {
        float k = subCellsPerCell / scaleFactor;
        return IsSubRectVisible(Mathf.FloorToInt(gx * k - originCol), Mathf.FloorToInt(gz * k - originRow),
            Mathf.CeilToInt(w * k + 2f), Mathf.CeilToInt(h * k + 2f));
    }
}
