using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// Pools of every per-cell part (auto-grids, cliff and slope models, patches, flat quads, water quads
/// and effects), so cells leaving the view hand their parts to cells entering it. Lives on the copy of
/// "TerrainCache.prefab" the terrain manager makes. Main thread only.
/// </summary>
public sealed class TerrainCacheManager : Behaviour, ITerrainCellObjects
{
    /// <summary>Parent of new auto-grids (set by the manager).</summary>
    public GameObject? autoGridRoot;

    /// <summary>Set by the manager.</summary>
    public TerrainManager? terrainManager;

    /// <summary>Parent of every parked part (comes with the cache model; made when missing).</summary>
    public Transform? recycleRoot;

    private GameObject? autoGridModel;
    private GameObject? highLowPatchModel;
    private GameObject? groundPatchModel;
    private GameObject? fullGridTemplate;
    private readonly List<GameObject> fullGridPool = [];
    private readonly List<GameObject> waterPool = [];
    private readonly List<GameObject> waterEffectPool = [];
    private readonly List<int> waterEffectStages = [];
    private readonly Dictionary<uint, List<TerrainPatch_Ground>> groundPatchPool = [];
    private readonly Dictionary<uint, List<TerrainPatch_HighLow>> highLowPatchPool = [];
    private readonly Dictionary<uint, List<GameObject>> highLowObjectPool = [];
    private readonly Dictionary<uint, List<GameObject>> slopeObjectPool = [];
    private readonly List<TerrainAutoGrid> autoGridPool = [];
    private readonly Dictionary<uint, List<TerrainDeco>> decoPool = [];

    /// <summary>Parked auto-grids.</summary>
    public IReadOnlyList<TerrainAutoGrid> AutoGridPool => autoGridPool;

    /// <summary>Parked flat quads.</summary>
    public IReadOnlyList<GameObject> FullGridPool => fullGridPool;

    protected override void Awake()
    {
        var prefabs = Transform.Find("prefabs");
        autoGridModel = prefabs?.Find("AutoGrid")?.GameObject;
        highLowPatchModel = prefabs?.Find("highLowPatch")?.GameObject;
        groundPatchModel = prefabs?.Find("groundPatch")?.GameObject;
        if (recycleRoot == null)
        {
            var go = new GameObject("recycle");
            go.Transform.SetParent(Transform, false);
            recycleRoot = go.Transform;
        }
        ListRecycler.AddRecyclee(autoGridPool, 200, 10);
        ListRecycler.AddRecyclee(fullGridPool, 150, 5);
    }

    public TerrainAutoGrid CreateAutoGrid()
    {
        if (autoGridPool.Count > 0)
        {
            var parked = autoGridPool[0];
            autoGridPool.RemoveAt(0);
            parked.GameObject.SetActive(true);
            return parked;
        }
        var go = autoGridModel != null ? Instantiate(autoGridModel) : new GameObject("AutoGrid");
        var grid = go.EnsureComponent<TerrainAutoGrid>();
        TerrainUtils.AddToParent(go.Transform, (autoGridRoot ?? GameObject).Transform);
        go.SetActive(true);
        grid.SetManager(terrainManager, this);
        return grid;
    }

    /// <summary>
    /// A decoration of <paramref name="id"/> rooted at (x, z): the front of that id's pool, moved to the
    /// cell and activated under the manager's decoration root, else a new one from the manager.
    /// </summary>
    public TerrainDeco? CreateDeco(int x, int z, uint id)
    {
        if (decoPool.TryGetValue(id, out var list) && list.Count > 0 && terrainManager?.decoRoot is { } root)
        {
            var deco = list[0];
            list.RemoveAt(0);
            deco.Transform.SetParent(root.Transform, false);
            deco.Place(x, z, TerrainUtils.CalY(x, z));
            deco.GameObject.SetActive(true);
            return deco;
        }
        return terrainManager?.CreateDeco(x, z, id);
    }

    /// <summary>
    /// Parks a decoration that left the view in the pool of its id, model and all, so panning makes
    /// no new decorations once the pools cover the view. One that started fading is destroyed.
    /// </summary>
    public void RecycleDeco(TerrainDeco deco)
    {
        ArgumentNullException.ThrowIfNull(deco);
        if (deco.info == null || deco.Alpha < 1f)
        {
            deco.Destroy();
            return;
        }
        deco.GameObject.SetActive(false);
        deco.Transform.SetParent(recycleRoot, false);
        Pool(decoPool, deco.info.id).Add(deco);
    }

    /// <summary>Parked decorations of <paramref name="id"/>.</summary>
    public int ParkedDecos(uint id) => decoPool.TryGetValue(id, out var list) ? list.Count : 0;

    public TerrainPatch_HighLow CreateHighlowPatch(TerrainAutoGrid grid) => TakePatch(highLowPatchPool, highLowPatchModel, "highLowPatch", grid);

    public TerrainPatch_Ground CreateGroundPatch(TerrainAutoGrid grid) => TakePatch(groundPatchPool, groundPatchModel, "groundPatch", grid);

    private static T TakePatch<T>(Dictionary<uint, List<T>> pool, GameObject? model, string name, TerrainAutoGrid grid) where T : TerrainPatch_Base, new()
    {
        T patch;
        if (pool.TryGetValue(grid.showData, out var list) && list.Count > 0)
        {
            patch = list[0];
            list.RemoveAt(0);
        }
        else
        {
            var go = model != null ? Instantiate(model) : NewPatchObject(name, typeof(T) == typeof(TerrainPatch_Ground));
            patch = go.EnsureComponent<T>();
            patch.Initiate();
        }
        TerrainUtils.AddToParent(patch.Transform, grid.Transform);
        patch.GameObject.SetActive(true);
        patch.autoGrid = grid;
        return patch;
    }

    // A patch object when the cache model has none: the ground patch needs its two layer children.
    private static GameObject NewPatchObject(string name, bool ground)
    {
        var go = new GameObject(name);
        if (ground)
        {
            foreach (var child in new[] { TerrainPatch_Ground.FirstLayerName, TerrainPatch_Ground.SecondLayerName })
            {
                var c = new GameObject(child);
                c.Transform.SetParent(go.Transform, false);
            }
        }
        return go;
    }

    /// <summary>A flat unit quad: the front of the pool, else a copy of the template (made on first need), active.</summary>
    public GameObject CreateFulllGridMesh()
    {
        if (fullGridPool.Count > 0)
        {
            var parked = fullGridPool[0];
            fullGridPool.RemoveAt(0);
            parked.SetActive(true);
            return parked;
        }
        if (fullGridTemplate == null)
        {
            fullGridTemplate = new GameObject("fullGrid");
            fullGridTemplate.AddComponent<MeshFilter>().SharedMesh = TerrainUtils.CreateSquareMesh(1f);
            fullGridTemplate.AddComponent<MeshRenderer>();
            fullGridTemplate.SetActive(false);
            fullGridTemplate.Transform.SetParent(recycleRoot, false);
        }
        var quad = Instantiate(fullGridTemplate);
        quad.SetActive(true);
        return quad;
    }

    /// <summary>A parked water quad (not activated), given the current stage's water material as it leaves the pool; null when none.</summary>
    public GameObject? CreateWaterObject()
    {
        if (waterPool.Count == 0)
        {
            return null;
        }
        var water = waterPool[0];
        waterPool.RemoveAt(0);
        if (water.GetComponent<MeshRenderer>() is { } r && TerrainResManager.Instance is { } res)
        {
            r.SharedMaterial = res.WaterMaterial;
        }
        return water;
    }

    /// <summary>A parked water effect of the current stage (not activated); effects parked under another stage are dropped.</summary>
    public GameObject? CreateWaterEffect()
    {
        int stage = TerrainResManager.Instance?.stageIndex ?? 0;
        while (waterEffectPool.Count > 0)
        {
            var effect = waterEffectPool[0];
            int made = waterEffectStages[0];
            waterEffectPool.RemoveAt(0);
            waterEffectStages.RemoveAt(0);
            if (made == stage)
            {
                return effect;
            }
            Destroy(effect);
        }
        return null;
    }

    public GameObject? GetHighLowAutoGrid(TerrainAutoGrid grid) => Take(highLowObjectPool, grid.HighLowCacheKey);

    public GameObject? GetSlopeAutoGrid(TerrainAutoGrid grid) => Take(slopeObjectPool, grid.showData);

    private static GameObject? Take(Dictionary<uint, List<GameObject>> pool, uint key)
    {
        if (!pool.TryGetValue(key, out var list) || list.Count == 0)
        {
            return null;
        }
        var go = list[0];
        list.RemoveAt(0);
        go.SetActive(true);
        return go;
    }

    /// <summary>Parks a grid that left the view and strips its parts into their pools; what has no pool is destroyed.</summary>
    public void RecycleAutoGrid(TerrainAutoGrid grid)
    {
        if (!IsAlive(grid))
        {
            return;
        }
        grid.GameObject.SetActive(false);
        autoGridPool.Insert(0, grid);
        if (grid.terrainType is TerrainType.eHigh or TerrainType.eLow)
        {
            if (grid.showData != 0)
            {
                Park(ref grid.shapeObject, Pool(highLowObjectPool, grid.HighLowCacheKey), atFront: false);
                ParkPatches(grid);
            }
            else if (grid.shapeObject != null)
            {
                grid.shapeObject.Name = "full grid";
                Park(ref grid.shapeObject, fullGridPool, atFront: true);
            }
            Park(ref grid.waterObject, waterPool, atFront: false);
            if (grid.waterEffect != null)
            {
                waterEffectStages.Add(TerrainResManager.Instance?.stageIndex ?? 0);
                Park(ref grid.waterEffect, waterEffectPool, atFront: false);
            }
        }
        else if (grid.terrainType == TerrainType.eSlope)
        {
            Park(ref grid.shapeObject, Pool(slopeObjectPool, grid.showData), atFront: false);
            ParkPatches(grid);
        }
        DestroyLeft(ref grid.shapeObject);
        DestroyLeft(ref grid.waterObject);
        DestroyLeft(ref grid.waterEffect);
        DestroyLeft(ref grid.fullGridQuad);
        if (grid.highLowPatch != null)
        {
            Destroy(grid.highLowPatch.GameObject);
            grid.highLowPatch = null;
        }
        if (grid.groundPatch != null)
        {
            Destroy(grid.groundPatch.GameObject);
            grid.groundPatch = null;
        }
    }

    private void ParkPatches(TerrainAutoGrid grid)
    {
        if (grid.highLowPatch != null)
        {
            ParkPatch(grid.highLowPatch, Pool(highLowPatchPool, grid.highLowPatch.patchCode));
            grid.highLowPatch = null;
        }
        if (grid.groundPatch != null)
        {
            ParkPatch(grid.groundPatch, Pool(groundPatchPool, grid.groundPatch.patchCode));
            grid.groundPatch = null;
        }
        Park(ref grid.fullGridQuad, fullGridPool, atFront: true);
    }

    private void ParkPatch<T>(T patch, List<T> pool) where T : TerrainPatch_Base
    {
        patch.GameObject.SetActive(false);
        patch.Transform.SetParent(recycleRoot, false);
        patch.autoGrid = null;
        pool.Add(patch);
    }

    private void Park(ref GameObject? part, List<GameObject> pool, bool atFront)
    {
        if (part == null)
        {
            return;
        }
        part.SetActive(false);
        part.Transform.SetParent(recycleRoot, false);
        if (atFront)
        {
            pool.Insert(0, part);
        }
        else
        {
            pool.Add(part);
        }
        part = null;
    }

    private static void DestroyLeft(ref GameObject? part)
    {
        if (part != null)
        {
            Destroy(part);
            part = null;
        }
    }

    private static List<T> Pool<T>(Dictionary<uint, List<T>> pools, uint key)
    {
        if (!pools.TryGetValue(key, out var list))
        {
            list = [];
            pools.Add(key, list);
        }
        return list;
    }
}
