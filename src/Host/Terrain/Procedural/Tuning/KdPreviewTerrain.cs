/*
 * Keeps a fixed-size window of ground under the camera's look point. OnCameraMoved only stores the
 * point; the next Update turns it into a window origin, and LateUpdate then recomputes the visible
 * spans and moves the mesh, so several camera moves between updates cost one rebuild. Init has to
 * run first, as it creates the child mesh and sizes the span arrays. The mesh in turn reads map
 * size, spans and position back from this object.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Procedural.Tuning;

/// <summary>
/// The tuning tool's flat terrain: a window of the layered ground that follows the camera's look point,
/// with no territory, no heights and no script. Main thread only.
/// </summary>
public sealed class KdPreviewTerrain : Behaviour
{
    public const float ViewportMargin = Terrian.ViewportMargin;

    /// <summary>
    /// Static so that a camera mover needs no instance. A later point overwrites an unread one, and
    /// null means nothing is waiting.
    /// </summary>
    private static Vector3? pendingLookPoint;

    internal int[] visibleSubs = [];
    internal int[] visibleSubs2 = [];
    private float centreX, centreZ;
    private int originCol, originRow;
    private KdTerrianMeshPreview? mesh;
    private int vertexRows, vertexCols;
    /// <summary>
    /// 3 * 14 + 1 gives 43 vertices a side, the same 43 that Init passes to mesh.Initiate, so
    /// change them together.
    /// </summary>
    private readonly int subCellsPerCell = 3;
    private readonly int viewRows = 14;
    private readonly int viewCols = 14;
    /// <summary>
    /// Share of the window on the low side of the look point: 43 * 0.35 is about 15 units, leaving
    /// about 28 on the high side.
    /// </summary>
    private readonly float windowAnchor = 0.35f;
    private float centreRadius = 50f;
    private bool dirty;

    public int ConfigWidth { get; private set; }

    public int ConfigHeight { get; private set; }

    public float UnitSubSize { get; private set; } = 1f;

    /// <summary>The preview ground.</summary>
    public KdTerrianMeshPreview? Mesh => mesh;

    /// <summary>Window origin (column, row) in units.</summary>
    public (int col, int row) Origin => (originCol, originRow);

    public void Init(float configWidth, float configHeight, float blackAreaSize, float unitSize, float uvScale, KdTerrainLayerInfo[] layers)
    {
        ConfigWidth = (int)MathF.Floor(configWidth);
        ConfigHeight = (int)MathF.Floor(configHeight);
        centreRadius = blackAreaSize;
        // UpdateOriginCell divides by this size, so zero or a negative value becomes 1.
        UnitSubSize = unitSize > 0f ? unitSize : 1f;
        var child = new GameObject("terrainMesh");
        child.Transform.SetParent(Transform, false);
        child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>();
        mesh = child.AddComponent<KdTerrianMeshPreview>();
        // Bound before Initiate, because without an owner the mesh reports a map size of 0.
        mesh.InitPreview(this);
        mesh.Initiate(uvScale, null, 43, 43, 1);
        mesh.MatLayer = layers;
        vertexRows = subCellsPerCell * viewRows + 1;
        vertexCols = subCellsPerCell * viewCols + 1;
        visibleSubs = new int[vertexRows * 2];
        visibleSubs2 = new int[vertexRows * 2];
        centreX = ConfigWidth * 0.5f * UnitSubSize;
        centreZ = ConfigHeight * 0.5f * UnitSubSize;
    }

    /// <summary>Records the main camera's look point on the ground; the window follows it next frame.</summary>
    public static void OnCameraMoved()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var p = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var flat = new Vector3(forward.x, 0f, forward.z);
        // The flattened forward is not normalised, so a steeper view reaches less far: pitched 55
        // degrees at height 14 it lands about 0.574 * 21 = 12 units ahead, and looking straight
        // down it lands below the camera.
        pendingLookPoint = new Vector3(p.x, 0f, p.z) + flat * (1.5f * p.y);
    }

    protected override void Update()
    {
        if (pendingLookPoint is { } look)
        {
            pendingLookPoint = null;
            UpdateOriginCell(look.x, look.z);
        }
    }

    protected override void LateUpdate()
    {
        if (!dirty || mesh == null)
        {
            return;
        }
        UpdateVisibleSpans();
        mesh.MoveTo(originCol, originRow);
        dirty = false;
    }

    /// <summary>Moves the window so (x, z) sits at the anchor; false when the origin cell did not change.</summary>
    public bool UpdateOriginCell(float x, float z)
    {
        // Floor, unlike a bare cast, also rounds down left of zero. With unit size 1, x = 600
        // gives 600 - 15.05 = 584.95, so column 584.
        int col = (int)MathF.Floor(x / UnitSubSize - vertexCols * windowAnchor);
        int row = (int)MathF.Floor(z / UnitSubSize - vertexRows * windowAnchor);
        // The built-vertex test lets the first call through even when the wanted origin equals the
        // initial (0, 0).
        if (col == originCol && row == originRow && visibleSubs.Length > 0 && mesh?.BuiltVertexCount > 0)
        {
            return false;
        }
        originCol = col;
        originRow = row;
        Transform.Position = new Vector3(x, 0f, z);
        dirty = true;
        return true;
    }

    private void UpdateVisibleSpans()
    {
        // The spans go into the spare array and the swap then publishes them, leaving the previous
        // spans in visibleSubs2.
        Terrian.ComputeVisibleSpans(visibleSubs2, vertexRows, vertexCols, UnitSubSize, originCol, originRow, Camera.Main);
        (visibleSubs, visibleSubs2) = (visibleSubs2, visibleSubs);
    }

    public float GetBlackLayerPower(float x, float z, float freq) =>
        KdTerrianMesh.BlackLayerPower(x, z, freq, centreX, centreZ, centreRadius, UnitSubSize * 2f);
}
