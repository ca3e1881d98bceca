using Engine;
using Engine.Rendering;
using Host.Core.Logging;
using Host.Script;

namespace Host.Terrain;

/// <summary>
/// Owns the per-cell objects of the terrain window: every ground-mesh refresh visits each map cell
/// under the window, keeps the auto-grids and decorations still under it, makes the ones that came
/// in and gives back the ones that left. Also loads the map texts into the cell grid and answers
/// the scripts' cell questions. Main thread only.
/// </summary>
public sealed partial class TerrainManager : LuaBehaviour
{
    /// <summary>The window (set in the scene).</summary>
    public MyTerrain? terrain;

    /// <summary>Parent of all auto-grids; made under this object when the scene sets none.</summary>
    public GameObject? autoGridRoot;

    /// <summary>Offered to scripts; not used by the host.</summary>
    public GameObject? autoGridPrefab;

    /// <summary>The auto-grids of the last refresh, keyed z | (x &lt;&lt; 16).</summary>
    public Dictionary<int, TerrainAutoGrid> autoGrids = [];

    /// <summary>Parent of all decorations.</summary>
    public GameObject? decoRoot;

    /// <summary>The decorations of the last refresh.</summary>
    public List<TerrainDeco> decoList = [];

    private Dictionary<int, TerrainAutoGrid> nextAutoGrids = [];
    private readonly List<TerrainDeco> nextDecoList = [];
    private readonly Dictionary<int, TerrainDeco> visitedDecos = [];
    private readonly HashSet<int> fadedOut = [];
    private int foundDecoIndex = -1;
    private ITerrainCellObjects? cellObjects;
    private TerrainCacheManager? cache;
    private readonly List<TerrainDeco> fadingDecos = [];

    /// <summary>
    /// Where the visit takes and returns cell objects: the pools of <see cref="TerrainCacheManager"/>,
    /// made on wake unless something else was installed before (tests).
    /// </summary>
    public ITerrainCellObjects CellObjects
    {
        get => cellObjects ??= Cache;
        set => cellObjects = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Root cell indices of the decorations scripts faded out; such decorations of type <see cref="DecorateType.eDeco"/> are not shown again.</summary>
    public HashSet<int> FadedOut => fadedOut;

    /// <summary>Position in <see cref="decoList"/> of the last decoration <see cref="GetDeco"/> found.</summary>
    public int FoundDecoIndex => foundDecoIndex;

    protected override void Awake()
    {
        base.Awake();
        if (terrain != null)
        {
            terrain.manager = this;
        }
        _ = CellObjects;
    }

    // ---- script calls ----

    /// <summary>Sets the view size and sets up the window; <paramref name="size"/> is not used (the map size comes with the load).</summary>
    public void InitMap(int size, int inner, int extra, int border, int viewSize, float ratio)
    {
        TerrainUtils.ScreenGridCount = viewSize;
        RequireTerrain().Initiate(inner, extra, border, viewSize, ratio);
    }

    /// <summary>
    /// Loads the world map <paramref name="name"/> (text asset name + ".txt") of side
    /// <paramref name="size"/> unless it is already in the grid. A missing or bad text is logged;
    /// its name is then not recorded, so the next load reads it again.
    /// </summary>
    public void LoadMapData(string name, int size)
    {
        if (!ValidSize(name, size, size))
        {
            return;
        }
        TerrainUtils.MapRowSize = TerrainUtils.MapColSize = size;
        bool fresh = TerrainMapData.SetMapMode(main: true, renew: false);
        TerrainUtils.PerlinOffsetX = TerrainUtils.PerlinOffsetZ = 0f;
        if (!fresh && string.Equals(name, TerrainMapData.MapName, StringComparison.Ordinal))
        {
            return;
        }
        TerrainMapData.MapName = ReadMap(name, size) ? name : null;
    }

    /// <summary>Sets the view size and sets up the window for a mini-map (no inner square).</summary>
    public void InitMiniMap(int border, int viewSize, float ratio)
    {
        TerrainUtils.ScreenGridCount = viewSize;
        RequireTerrain().Initiate(0, 0, border, viewSize, ratio);
    }

    /// <summary>Loads the mini-map <paramref name="name"/> of <paramref name="cols"/> × <paramref name="rows"/>; its ground noise continues the world's at the offset.</summary>
    public void LoadMiniMap(string name, int offsetX, int offsetZ, int cols, int rows)
    {
        if (!ValidSize(name, cols, rows))
        {
            return;
        }
        TerrainUtils.PerlinOffsetX = offsetX;
        TerrainUtils.PerlinOffsetZ = offsetZ;
        TerrainUtils.MapRowSize = rows;
        TerrainUtils.MapColSize = cols;
        bool changed = !string.Equals(name, TerrainMapData.MiniMapName, StringComparison.Ordinal);
        bool fresh = TerrainMapData.SetMapMode(main: false, renew: changed);
        if (!changed && !fresh)
        {
            return;
        }
        TerrainMapData.MiniMapName = ReadMap(name, cols) ? name : null;
    }

    public TerrainType GetTerrainType(int x, int z) => TerrainMapData.GetTerrainType(x, z);

    public bool IsGridXZEmpty(int x, int z) => TerrainMapData.GetBlockType(x, z) == BlockType.eEmpty;

    public bool IsGridXZCanPass(int x, int z) => TerrainMapData.GetBlockType(x, z) == BlockType.eRoad;

    public bool IsGridXZCanBuild(int x, int z) => TerrainMapData.GetBlockType(x, z) is BlockType.eEmpty or BlockType.eDeco;

    /// <summary>Whether every cell of [x, x+w) × [z, z+h) is empty (true for an empty rectangle).</summary>
    public bool IsRectValid(int x, int z, int w, int h)
    {
        // Ends in long: a side past the int range must not wrap into an empty rectangle.
        long zEnd = (long)z + h, xEnd = (long)x + w;
        for (int j = z; j < zEnd; j++)
        {
            for (int i = x; i < xEnd; i++)
            {
                if (TerrainMapData.GetBlockType(i, j) != BlockType.eEmpty)
                {
                    return false;
                }
            }
        }
        return true;
    }

    // ---- the cell visit ----

    /// <summary>Cell key of the auto-grid maps.</summary>
    public static int CellKey(int x, int z) => z | (x << 16);

    /// <summary>Visits map cell (x, z) under the ground mesh: keeps or makes its auto-grid and its decoration.</summary>
    public void VisitGrid(int x, int z)
    {
        uint w = TerrainMapData.Word(x, z);
        if (TerrainMapData.GetTerrainType(w) != TerrainType.eGround)
        {
            int key = CellKey(x, z);
            if (!autoGrids.Remove(key, out var grid))
            {
                grid = CreateAutoGrid(x, z);
            }
            nextAutoGrids[key] = grid;
        }
        uint id = TerrainMapData.GetDecorateID(w);
        if (id == 0)
        {
            return;
        }
        int rx = x;
        int rz = z;
        if (TerrainMapData.GetDecorateState(w) == DecorateState.eOffset)
        {
            TerrainMapData.GetDecorateRootXZ(x, z, out rx, out rz);
            // A root outside the grid is bad map data: show nothing rather than fail the visit.
            if (!TerrainMapData.InGrid(rx, rz))
            {
                return;
            }
            id = TerrainMapData.GetDecorateID(rx, rz);
        }
        int k = TerrainUtils.GridXZToIndex(rx, rz);
        if (visitedDecos.ContainsKey(k) || (TerrainMapData.GetDecorateType(w) == DecorateType.eDeco && fadedOut.Contains(k)))
        {
            return;
        }
        var deco = GetDeco(rx, rz);
        if (deco != null)
        {
            decoList.RemoveAt(foundDecoIndex);
        }
        else
        {
            deco = CellObjects.CreateDeco(rx, rz, id);
            if (deco == null)
            {
                return;
            }
        }
        nextDecoList.Add(deco);
        visitedDecos.Add(k, deco);
    }

    /// <summary>Ends a visit: grids and decorations that left go back to their pools, new grids are built once.</summary>
    public void EndVisit()
    {
        foreach (var grid in autoGrids.Values)
        {
            RecycleAutoGrid(grid);
        }
        autoGrids.Clear();
        (autoGrids, nextAutoGrids) = (nextAutoGrids, autoGrids);
        foreach (var grid in autoGrids.Values)
        {
            if (grid.needRefresh)
            {
                grid.UpdateSelf();
                grid.needRefresh = false;
            }
        }
        foreach (var deco in decoList)
        {
            if (IsAlive(deco))
            {
                CellObjects.RecycleDeco(deco);
            }
        }
        decoList.Clear();
        decoList.AddRange(nextDecoList);
        nextDecoList.Clear();
        visitedDecos.Clear();
    }

    /// <summary>The decoration of <see cref="decoList"/> rooted at (x, z), its position kept in <see cref="FoundDecoIndex"/>; null when none.</summary>
    public TerrainDeco? GetDeco(int x, int z)
    {
        for (int i = 0; i < decoList.Count; i++)
        {
            var d = decoList[i];
            if (d.gridX == x && d.gridZ == z)
            {
                foundDecoIndex = i;
                return d;
            }
        }
        foundDecoIndex = -1;
        return null;
    }

    /// <summary>A grid for cell (x, z), to be built at the end of the visit.</summary>
    public TerrainAutoGrid CreateAutoGrid(int x, int z)
    {
        var grid = CellObjects.CreateAutoGrid();
        grid.gridX = x;
        grid.gridZ = z;
        grid.needRefresh = true;
        return grid;
    }

    public void RecycleAutoGrid(TerrainAutoGrid grid) => CellObjects.RecycleAutoGrid(grid);

    /// <summary>Rebuilds one cell after its data changed: its grid is replaced, then the ground mesh refreshes.</summary>
    public void OnGridDataUpdate(int x, int z)
    {
        int key = CellKey(x, z);
        if (autoGrids.Remove(key, out var old))
        {
            RecycleAutoGrid(old);
        }
        if (TerrainMapData.GetTerrainType(x, z) != TerrainType.eGround)
        {
            autoGrids[key] = CreateAutoGrid(x, z);
        }
        terrain?.OnGridXZUpdate();
    }

    /// <summary>Gives every auto-grid back and destroys every decoration.</summary>
    public void Clear()
    {
        foreach (var grid in autoGrids.Values)
        {
            RecycleAutoGrid(grid);
        }
        autoGrids.Clear();
        foreach (var deco in decoList)
        {
            if (IsAlive(deco))
            {
                deco.Destroy();
            }
        }
        decoList.Clear();
    }

    // ---- decorations ----

    /// <summary>A new decoration of <paramref name="id"/> rooted at (x, z), at the terrain height of the root's south-west corner; null when the id is unknown.</summary>
    public TerrainDeco? CreateDeco(int x, int z, uint id)
    {
        var info = TerrainResManager.Instance?.GetDecoInfo(id);
        if (info == null)
        {
            return null;
        }
        var go = new GameObject("deco");
        var deco = go.AddComponent<TerrainDeco>();
        if (decoRoot == null)
        {
            decoRoot = new GameObject("Decorations");
            TerrainUtils.AddToParent(decoRoot.Transform, Transform);
        }
        TerrainUtils.AddToParent(go.Transform, decoRoot.Transform);
        deco.SetData(info, x, z, TerrainUtils.CalY(x, z));
        return deco;
    }

    /// <summary>Replaces the faded-out set: every listed cell index (x + z · columns) is faded out; an empty list brings all back.</summary>
    public void AddFadeOutDecos(int[]? cells)
    {
        fadedOut.Clear();
        if (cells == null)
        {
            return;
        }
        int cols = TerrainUtils.MapColSize;
        foreach (int i in cells)
        {
            if (i >= 0 && cols > 0)
            {
                FadeOutDeco(i % cols, i / cols);
            }
        }
    }

    /// <summary>Fades out the decoration of type <see cref="DecorateType.eDeco"/> covering (x, z) and keeps it hidden while it stays faded out.</summary>
    public void FadeOutDeco(int x, int z)
    {
        if (!TerrainMapData.InGrid(x, z))
        {
            return;
        }
        uint w = TerrainMapData.Word(x, z);
        if (!TerrainMapData.HasDecorate(w) || TerrainMapData.GetDecorateType(w) != DecorateType.eDeco)
        {
            return;
        }
        if (TerrainMapData.GetDecorateState(w) == DecorateState.eOffset)
        {
            TerrainMapData.GetDecorateRootXZ(x, z, out x, out z);
        }
        int k = TerrainUtils.GridXZToIndex(x, z);
        if (fadedOut.Contains(k))
        {
            return;
        }
        if (GetDeco(x, z) is { } deco)
        {
            fadingDecos.Add(deco);
            deco.AddColorSetter();
            decoList.RemoveAt(foundDecoIndex);
        }
        fadedOut.Add(k);
    }

    /// <summary>Destroys the shown decoration rooted at (x, z) and, when the cell is a decoration root, shows it anew.</summary>
    public void OnDecoUpdate(int x, int z)
    {
        if (GetDeco(x, z) is { } old)
        {
            decoList.RemoveAt(foundDecoIndex);
            old.Destroy();
        }
        if (TerrainMapData.HasDecorate(x, z) && TerrainMapData.GetDecorateState(x, z) == DecorateState.eRoot
            && CreateDeco(x, z, TerrainMapData.GetDecorateID(x, z)) is { } deco)
        {
            decoList.Add(deco);
        }
    }

    /// <summary>Decorations fading out now, first one first.</summary>
    public IReadOnlyList<TerrainDeco> FadingDecos => fadingDecos;

    // Only the first fading decoration fades; those behind it start in turn with the rest of the step.
    private void StepFades(float dt)
    {
        float s = 2f * dt;
        for (int n = fadingDecos.Count; n > 0 && fadingDecos.Count > 0; n--)
        {
            var first = fadingDecos[0];
            if (IsAlive(first) && !first.UpdateAlpha(s))
            {
                break;
            }
            if (IsAlive(first))
            {
                first.Destroy();
            }
            fadingDecos.RemoveAt(0);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        StepFades(Time.deltaTime);
    }

    private TerrainCacheManager Cache => cache ??= MakeCache();

    /// <summary>Largest map side: cell keys hold x and z below 65536, and a grid this big is already 256 MB.</summary>
    public const int MaxMapSide = 8192;

    // Map sizes come from scripts: a size the grid cannot hold is refused before anything is made.
    private static bool ValidSize(string name, int cols, int rows)
    {
        if (cols is >= 1 and <= MaxMapSide && rows is >= 1 and <= MaxMapSide)
        {
            return true;
        }
        Logger.LogError($"Terrain: map \"{name}\" of {cols} × {rows} cells is refused (sides 1 to {MaxMapSide}).");
        return false;
    }

    private MyTerrain RequireTerrain() =>
        terrain ?? throw new InvalidOperationException("The terrain manager has no terrain window.");

    // The cache lives on a copy of "TerrainCache.prefab" (its part models and parking root); without
    // one the parts are made in code.
    private TerrainCacheManager MakeCache()
    {
        var template = TerrainHooks.Asset("TerrainCache.prefab", typeof(GameObject)) as GameObject;
        GameObject go;
        if (template != null)
        {
            go = Instantiate(template);
        }
        else
        {
            Logger.LogWarning("Terrain: no \"TerrainCache.prefab\"; the cell parts are made without models.");
            go = new GameObject("TerrainCache");
        }
        go.SetActive(true);
        if (autoGridRoot == null)
        {
            autoGridRoot = new GameObject("AutoGrids");
            TerrainUtils.AddToParent(autoGridRoot.Transform, Transform);
        }
        var made = go.EnsureComponent<TerrainCacheManager>();
        made.autoGridRoot = autoGridRoot;
        made.terrainManager = this;
        return made;
    }

    private static bool ReadMap(string name, int width)
    {
        byte[]? text;
        try
        {
            text = TerrainHooks.MapText(name + ".txt");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError($"Terrain: map \"{name}\" cannot be read: {e.Message}");
            return false;
        }
        if (text == null)
        {
            Logger.LogError($"Terrain: no map text \"{name}.txt\".");
            return false;
        }
        try
        {
            TerrainMapData.LoadMapData((ReadOnlySpan<byte>)text, width, 0);
            return true;
        }
        catch (MapTextException e)
        {
            Logger.LogError($"Terrain: map \"{name}\" stopped loading: {e.Message}");
            return false;
        }
        catch (ArgumentOutOfRangeException e)
        {
            Logger.LogError($"Terrain: map \"{name}\" cannot be loaded: {e.Message}");
            return false;
        }
    }
}
