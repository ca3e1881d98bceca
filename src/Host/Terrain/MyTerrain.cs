using Engine;
using Engine.Rendering;
using Host.Overlays;
using Host.Script;

namespace Host.Terrain;

/// <summary>
/// The terrain window: a square of <see cref="ViewSize"/> × <see cref="ViewSize"/> cells that follows
/// the camera, the columns of each window row the map camera really sees, and the ground and grid
/// meshes built relative to this object. Scripts drive it (<c>Initiate</c>, <c>MoveTo</c>,
/// <c>SetScale</c>, the build-grid switches); the meshes are rebuilt at most once a frame, late,
/// after every script moved the camera. Main thread only.
/// </summary>
public sealed class MyTerrain : LuaBehaviour
{
    /// <summary>Viewport margin of <see cref="IsCellInView"/>, widened by the zoom.</summary>
    public static float viewportMargin { get; set; } = 0.1f;

    private static readonly int UvOffsetId = Shader.PropertyToID("terrainUVOffset");

    /// <summary>The ground mesh of the window (set in the scene).</summary>
    public TerrainGroundMesh? groundMesh;

    /// <summary>The build-grid overlay (set in the scene).</summary>
    public TerrainGridMesh? gridMesh;

    /// <summary>The camera that looks at the map; none makes every window cell visible.</summary>
    public Camera? mapCamera;

    /// <summary>The cell manager; set when it wakes.</summary>
    [NonSerialized]
    public TerrainManager? manager;

    /// <summary>Largest window side.</summary>
    public const int MaxViewSize = 1024;

    /// <summary>Stands in for the map camera's view test when set (tests, benchmarks).</summary>
    internal Func<float, float, bool>? viewTest;

    internal int anchorX;
    internal int anchorZ;

    private float scale = 1f;
    private float viewportScale = 1f;
    private int viewSize;
    private bool moved;
    private int[,] rowSpans = new int[0, 2];
    private int[,] backRowSpans = new int[0, 2];
    private bool gridShown;
    private int mapCols;
    private int mapRows;
    private int innerSize;
    private int innerLeft;
    private int innerTop;
    private int innerRight;
    private int innerBottom;
    private float minLeft;
    private float maxRight;
    private float minTop;
    private float maxBottom;

    /// <summary>Map column of the window's corner.</summary>
    public int LeftGrid { get; private set; }

    /// <summary>Map row of the window's corner.</summary>
    public int TopGrid { get; private set; }

    public float MinLeft => minLeft;

    public float MaxRight => maxRight;

    public float MinTop => minTop;

    public float MaxBottom => maxBottom;

    /// <summary>Side of the window in cells.</summary>
    public int ViewSize => viewSize;

    /// <summary>Zoom scale; the build grid covers <see cref="ViewSize"/> · scale cells.</summary>
    public float Scale => scale;

    /// <summary>Map columns at <see cref="Initiate"/>.</summary>
    public int MapCols => mapCols;

    /// <summary>Map rows at <see cref="Initiate"/>.</summary>
    public int MapRows => mapRows;

    /// <summary>True while the build grid is switched on.</summary>
    public bool GridShown => gridShown;

    /// <summary>
    /// Sets up the window: map size from <see cref="TerrainUtils"/>, the centred inner square where
    /// the build grid never shows, the focus anchor (viewSize · ratio, rounded), the edge-flash
    /// bounds, the ticker's view size; both meshes are bound and the grid object deactivated.
    /// </summary>
    public void Initiate(int inner, int ignored, int border, int viewSize, float ratio)
    {
        // The window comes from scripts: one beyond what a frame can draw is refused, the old one stays.
        if (viewSize is < 0 or > MaxViewSize)
        {
            Core.Logging.Logger.LogError($"Terrain: a window of {viewSize} cells is refused (0 to {MaxViewSize}).");
            return;
        }
        mapCols = TerrainUtils.MapColSize;
        mapRows = TerrainUtils.MapRowSize;
        innerSize = inner;
        innerLeft = (mapCols - innerSize) / 2;
        innerTop = (mapRows - innerSize) / 2;
        innerRight = innerLeft + innerSize;
        innerBottom = innerTop + innerSize;
        this.viewSize = viewSize;
        UpdateManager.Instance.Size = viewSize;
        minLeft = minTop = viewSize * 0.25f - border;
        anchorX = anchorZ = (int)(viewSize * ratio + 0.5f);
        maxRight = border + (mapCols - viewSize * 0.25f);
        maxBottom = border + (mapRows - viewSize * 0.25f);
        if (groundMesh != null)
        {
            groundMesh.Initiate(this);
        }
        if (gridMesh != null)
        {
            gridMesh.Initiate(this);
            gridMesh.GameObject.SetActive(false);
        }
        rowSpans = new int[viewSize, 2];
        backRowSpans = new int[viewSize, 2];
    }

    /// <summary>Sets the zoom, rebuilds the ground layout at its next move and moves the window even when the corner stays.</summary>
    public void SetScale(float scale, float x, float z)
    {
        this.scale = scale;
        viewportScale = MathF.Max(scale, 1f);
        if (groundMesh != null)
        {
            groundMesh.needsRebuild = true;
        }
        Move(x, z, force: true);
    }

    /// <summary>Moves the window so that its focus point is at world (x, z); false when the corner cell did not change.</summary>
    public bool MoveTo(float x, float z) => Move(x, z, force: false);

    /// <summary>Switches the build grid on: shown until switched off.</summary>
    public void ActiveGrids()
    {
        if (gridShown)
        {
            return;
        }
        gridShown = true;
        if (gridMesh != null)
        {
            gridMesh.FadeIn(-1f);
            gridMesh.MoveTo();
        }
    }

    /// <summary>Switches the build grid off: it fades out.</summary>
    public void DeactiveGrids()
    {
        if (!gridShown)
        {
            return;
        }
        gridShown = false;
        gridMesh?.FadeOut();
    }

    public void SwitchActiveGrids()
    {
        if (gridShown)
        {
            DeactiveGrids();
        }
        else
        {
            ActiveGrids();
        }
    }

    /// <summary>Refreshes the ground mesh now, and with it the visit of every cell under it.</summary>
    public void OnGridXZUpdate() => groundMesh?.RefreshSelf();

    /// <summary>Whether some window row r..r+h+1 has a visible span meeting columns x..x+w+1 (widened by 2 towards +x and +z).</summary>
    public bool IsRectVisible(int x, int z, int w, int h)
    {
        int c = x - LeftGrid;
        int r = z - TopGrid;
        int w2 = w + 2;
        int h2 = h + 2;
        for (int row = Math.Max(r, 0); row < r + h2 && row < viewSize; row++)
        {
            int a = rowSpans[row, 0];
            int b = rowSpans[row, 1];
            if (a < b && c < b && a < c + w2)
            {
                return true;
            }
        }
        return false;
    }

    public float CalY(float x, float z) => TerrainUtils.CalY(x, z);

    public bool IsGridXZCanBuild(int x, int z) => manager != null && manager.IsGridXZCanBuild(x, z);

    /// <summary>Whether map cell (x, z) lies in a visible span of the window.</summary>
    public bool IsCellVisible(int x, int z) => IsCellInSpans(x - LeftGrid, z - TopGrid);

    /// <summary>Whether window cell (c, r) lies in its row's visible span.</summary>
    public bool IsCellInSpans(int c, int r)
    {
        if (c < 0 || c >= viewSize || r < 0 || r >= viewSize)
        {
            return false;
        }
        int a = rowSpans[r, 0];
        int b = rowSpans[r, 1];
        return a < b && a <= c && c <= b;
    }

    /// <summary>The visible span [first, last] of window row r; first = last means none.</summary>
    public void GetRowSpan(int r, out int first, out int last)
    {
        first = rowSpans[r, 0];
        last = rowSpans[r, 1];
    }

    /// <summary>Whether the map camera sees the world point (x, 0, z), with the zoom-widened margin; true without a camera.</summary>
    public bool IsCellInView(float x, float z)
    {
        if (viewTest != null)
        {
            return viewTest(x, z);
        }
        if (mapCamera == null)
        {
            return true;
        }
        var p = mapCamera.WorldToViewportPoint(new Vector3(x, 0f, z));
        float m = viewportMargin * viewportScale;
        return p.x >= -m && p.x <= 1f + m && p.y >= -m && p.y <= 1f + m;
    }

    /// <summary>
    /// Whether the build grid may show on (x, z): inside the map, outside the inner square, and not
    /// taken by anything the scripts know of (their "IsIntersect" answers false). Without a script
    /// table, or when the script fails, the cell counts as taken.
    /// </summary>
    public bool IsOuterCellFree(int x, int z)
    {
        if (x < 0 || z < 0 || x >= mapCols || z >= mapRows)
        {
            return false;
        }
        if (innerLeft <= x && x < innerRight && innerTop <= z && z < innerBottom)
        {
            return false;
        }
        var table = EnsureLuaTable();
        if (table == null)
        {
            return false;
        }
        var isIntersect = table.GetFunction("IsIntersect");
        if (isIntersect == null || isIntersect.IsEmpty)
        {
            return false;
        }
        // A failing script logs its error and leaves the cell taken.
        return table.TryCall(isIntersect, x, z, out bool taken) && !taken;
    }

    /// <summary>Rebuilds the meshes once if the window moved this frame. Not passed on to the script.</summary>
    protected override void LateUpdate()
    {
        if (!moved)
        {
            return;
        }
        groundMesh?.MoveTo();
        if (gridMesh != null && gridMesh.GameObject.ActiveInHierarchy && gridMesh.Enabled)
        {
            gridMesh.MoveTo();
        }
        moved = false;
    }

    private bool Move(float x, float z, bool force)
    {
        if (!gridShown && gridMesh != null && (x <= minLeft || x >= maxRight - 1f || z <= minTop || z >= maxBottom - 1f))
        {
            gridMesh.FadeIn(0.2f);
            gridMesh.MoveTo();
        }
        int left = (int)(x - anchorX);
        int top = (int)(z - anchorZ);
        if (!force && left == LeftGrid && top == TopGrid)
        {
            return false;
        }
        LeftGrid = left;
        TopGrid = top;
        Transform.Position = new Vector3(left + anchorX, 0f, top + anchorZ);
        var ticker = UpdateManager.Instance;
        ticker.MinX = LeftGrid;
        ticker.MinZ = TopGrid;
        TerrainUtils.GetUVOffset(left + anchorX, top + anchorZ, out int u, out int v);
        Shader.SetGlobalVector(UvOffsetId, new Vector4(u, v, 0f, 0f));
        moved = true;
        RebuildSpans();
        return true;
    }

    private void RebuildSpans()
    {
        Array.Clear(backRowSpans);
        for (int r = 0; r < viewSize; r++)
        {
            int first = -1;
            int last = -1;
            for (int i = 0; i <= viewSize; i++)
            {
                if (IsCellInView(LeftGrid + i, TopGrid + r))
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
            if (first < 0)
            {
                continue;
            }
            int a = Math.Max(0, first - 2);
            int b = Math.Min(viewSize, last + 2);
            Merge(r - 1, a, b);
            Merge(r, a, b);
        }
        (rowSpans, backRowSpans) = (backRowSpans, rowSpans);
    }

    private void Merge(int row, int a, int b)
    {
        if (row < 0 || row >= viewSize)
        {
            return;
        }
        if (backRowSpans[row, 0] == backRowSpans[row, 1])
        {
            backRowSpans[row, 0] = a;
            backRowSpans[row, 1] = b;
        }
        else
        {
            backRowSpans[row, 0] = Math.Min(backRowSpans[row, 0], a);
            backRowSpans[row, 1] = Math.Max(backRowSpans[row, 1], b);
        }
    }

    /// <summary>Puts a span into a row directly (tests of the span queries).</summary>
    internal void SetRowSpanForTest(int row, int first, int last)
    {
        rowSpans[row, 0] = first;
        rowSpans[row, 1] = last;
    }
}
