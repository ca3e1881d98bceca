using System.Globalization;
using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// The scene object of one non-ground cell under the window: it assembles the cell's look from pooled
/// parts by the cell word (a cliff, slope or flat shape, a patch for the part at the other level, a
/// floor quad under sunken cells, water). The manager's visit builds it once after it came into the
/// window (<see cref="UpdateSelf"/>); the cache takes the parts back when it leaves. Main thread only.
/// </summary>
public class TerrainAutoGrid : Behaviour
{
    public int gridX;
    public int gridZ;
    public TerrainType terrainType;

    /// <summary>The cell's corner code 0-15.</summary>
    public uint autoData;

    /// <summary>The tile code shown (15 shows as 0); during a slope build briefly the high-edge code.</summary>
    public uint showData;

    /// <summary>Cliff-side model variant.</summary>
    public uint sideIndex;

    public uint slopeDir;
    public bool isSlopeHigh;
    public LowLandType lowType;
    public uint themeIndex;
    public TerrainTheme? theme;

    /// <summary>Height of the object.</summary>
    public float y;

    /// <summary>Set when the grid came into the window or its cell changed; the visit then builds it once.</summary>
    public bool needRefresh;

    public GameObject? shapeObject;
    public GameObject? waterObject;
    public GameObject? waterEffect;
    public TerrainPatch_HighLow? highLowPatch;
    public GameObject? fullGridQuad;
    public TerrainPatch_Ground? groundPatch;
    public TerrainManager? manager;

    private TerrainCacheManager? cache;

    /// <summary>
    /// Whether built grids are named after their cell (for example "3_4__eHigh_6"). On in development
    /// builds only: a name per newly seen cell is the one allocation a steady pan would make.
    /// </summary>
    public static bool NameObjects { get; set; } = Core.Logging.Logger.IsDevelopmentBuild;

    /// <summary>Pool key of the cliff-side model.</summary>
    public uint HighLowCacheKey => sideIndex | (showData << 4);

    public void SetGridXZ(int x, int z)
    {
        gridX = x;
        gridZ = z;
    }

    public void SetManager(TerrainManager? m, TerrainCacheManager? c)
    {
        manager = m;
        cache = c;
    }

    /// <summary>Builds the cell's look from its word. Without the cell-object layer (no cache) it only takes its place and name.</summary>
    public virtual void UpdateSelf()
    {
        uint w = TerrainMapData.Word(gridX, gridZ);
        Transform.LocalPosition = new Vector3(gridX + 0.5f, 0f, gridZ + 0.5f);
        terrainType = TerrainMapData.GetTerrainType(w);
        autoData = TerrainMapData.GetAutoData(w);
        showData = autoData % TerrainUtils.AutoMaxData;
        themeIndex = TerrainMapData.GetTheme(w);
        var res = TerrainResManager.Instance;
        theme = res != null && themeIndex < TerrainResManager.ThemeCount ? res.TerrainThemes[themeIndex] : null;
        GameObject.SetActive(true);
        if (cache != null && manager != null && theme != null)
        {
            switch (terrainType)
            {
                case TerrainType.eLow:
                    lowType = TerrainMapData.GetLowType(w);
                    BuildHighLow(w);
                    UpdateWaterObject();
                    break;
                case TerrainType.eGround:
                    y = 0f;
                    break;
                case TerrainType.eHigh:
                    BuildHighLow(w);
                    break;
                case TerrainType.eSlope:
                    slopeDir = TerrainMapData.GetSlopeDir(w);
                    isSlopeHigh = TerrainMapData.GetSlopeHighLow(w);
                    BuildSlope(w);
                    break;
            }
        }
        Transform.LocalPosition = new Vector3(gridX + 0.5f, y, gridZ + 0.5f);
        if (NameObjects)
        {
            GameObject.Name = string.Create(CultureInfo.InvariantCulture, $"{gridX}_{gridZ}__{terrainType}_{showData}");
        }
    }

    /// <summary>Takes the pieces down before the grid is parked in its pool (the cache strips them).</summary>
    public virtual void Recycle()
    {
    }

    private void AttachShapeObject(uint w)
    {
        if (terrainType == TerrainType.eSlope)
        {
            shapeObject = cache!.GetSlopeAutoGrid(this) ?? manager!.CreateSlopeGrid(autoData, theme!);
        }
        else
        {
            sideIndex = (uint)TerrainMapData.GetHighLowSideType(w);
            bool randomSide = sideIndex == 0;
            if (randomSide)
            {
                sideIndex = TerrainUtils.RandomBool() ? 0u : 1u;
            }
            if (showData != 0)
            {
                shapeObject = cache!.GetHighLowAutoGrid(this);
                // Either plain variant will do for a random side: take the other one's parked model
                // rather than make a new one, so a steady pan stops making cliffs once the pools are warm.
                if (shapeObject == null && randomSide)
                {
                    sideIndex ^= 1u;
                    shapeObject = cache.GetHighLowAutoGrid(this);
                    if (shapeObject == null)
                    {
                        sideIndex ^= 1u;
                    }
                }
            }
            shapeObject ??= manager!.CreateHighLowGridMesh(showData, theme!, gridX, gridZ, sideIndex);
            if (showData != 0 && shapeObject?.GetComponentInChildren<Renderer>(true) is { } r)
            {
                r.SharedMaterial = theme!.highLowMat;
            }
        }
        if (shapeObject != null)
        {
            shapeObject.SetActive(true);
            shapeObject.Transform.SetParent(Transform, false);
            shapeObject.Transform.LocalPosition = Vector3.zero;
        }
    }

    private void BuildHighLow(uint w)
    {
        AttachShapeObject(w);
        if (terrainType == TerrainType.eHigh)
        {
            if (showData != 0)
            {
                highLowPatch = cache!.CreateHighlowPatch(this);
                highLowPatch.CreatePatch();
                highLowPatch.SetMaterial(theme!.fullGridMat);
                highLowPatch.Transform.LocalPosition = new Vector3(0f, TerrainUtils.HighLowOffset, 0f);
                y = 0f;
            }
            else
            {
                y = TerrainUtils.HighLowOffset;
            }
            return;
        }
        y = -TerrainUtils.HighLowOffset;
        if (showData != 0)
        {
            groundPatch = cache!.CreateGroundPatch(this);
            groundPatch.CreatePatch();
            groundPatch.Transform.LocalPosition = new Vector3(0f, TerrainUtils.HighLowOffset, 0f);
            AttachFloor();
        }
    }

    private void BuildSlope(uint w)
    {
        AttachShapeObject(w);
        y = isSlopeHigh ? 0f : -TerrainUtils.HighLowOffset;
        if (shapeObject != null)
        {
            shapeObject.Transform.LocalEulerAngles = new Vector3(0f, -90f * slopeDir, 0f);
        }
        showData = TerrainUtils.GetSlopeHighAutoData(slopeDir);
        if (isSlopeHigh)
        {
            if (autoData >= 4)
            {
                highLowPatch = cache!.CreateHighlowPatch(this);
                highLowPatch.CreatePatch();
                highLowPatch.SetMaterial(theme!.fullGridMat);
                highLowPatch.Transform.LocalPosition = new Vector3(0f, TerrainUtils.HighLowOffset, 0f);
            }
        }
        else
        {
            if (autoData >= 4)
            {
                groundPatch = cache!.CreateGroundPatch(this);
                groundPatch.CreatePatch();
                groundPatch.Transform.LocalPosition = new Vector3(0f, TerrainUtils.HighLowOffset, 0f);
            }
            AttachFloor();
        }
        showData = autoData % TerrainUtils.AutoMaxData;
    }

    // The sunken floor: a flat quad from the shared pool, given this cell's ground texture
    // coordinates every time it is taken (a pooled quad may have shown another cell).
    private void AttachFloor()
    {
        fullGridQuad = cache!.CreateFulllGridMesh();
        if (fullGridQuad.GetComponent<MeshRenderer>() is { } r)
        {
            r.SharedMaterial = theme!.fullGridMat;
        }
        TerrainManager.SetQuadUVs(fullGridQuad, TerrainManager.CellUVs(gridX, gridZ));
        fullGridQuad.Transform.SetParent(Transform, false);
        fullGridQuad.Transform.LocalPosition = Vector3.zero;
    }

    private void UpdateWaterObject()
    {
        if (lowType == LowLandType.eNone)
        {
            return;
        }
        waterObject = cache!.CreateWaterObject() ?? manager!.CreateWaterGrid();
        if (waterObject == null)
        {
            return;
        }
        waterObject.SetActive(true);
        waterObject.Transform.SetParent(Transform, false);
        waterObject.Transform.LocalPosition = new Vector3(0f, TerrainUtils.HighLowOffset * 0.5f, 0f);
        int stage = TerrainResManager.Instance?.stageIndex ?? 0;
        waterEffect = stage switch
        {
            0 or 1 => manager!.CreateWaterEffect_Center(waterObject, showData),
            2 => manager!.CreateWaterEffect_Wave(waterObject, showData),
            _ => null,
        };
    }
}
