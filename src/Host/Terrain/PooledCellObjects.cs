using Engine;

namespace Host.Terrain;

/// <summary>
/// The stand-in cell objects: plain auto-grids (no pieces) parked inactive in a first-in first-out
/// pool under a root object, and no decorations. Steady panning reuses the parked grids.
/// </summary>
public sealed class PooledCellObjects : ITerrainCellObjects
{
    private readonly Transform root;
    private readonly Queue<TerrainAutoGrid> pool = new();

    /// <param name="root">Parent of every grid made here.</param>
    public PooledCellObjects(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        this.root = root;
    }

    /// <summary>Grids parked now.</summary>
    public int Parked => pool.Count;

    /// <summary>Grids made so far.</summary>
    public int Created { get; private set; }

    public TerrainAutoGrid CreateAutoGrid()
    {
        while (pool.TryDequeue(out var parked))
        {
            if (EngineObject.IsAlive(parked))
            {
                parked.GameObject.SetActive(true);
                return parked;
            }
        }
        var go = new GameObject("autoGrid");
        TerrainUtils.AddToParent(go.Transform, root);
        Created++;
        return go.AddComponent<TerrainAutoGrid>();
    }

    public void RecycleAutoGrid(TerrainAutoGrid grid)
    {
        if (!EngineObject.IsAlive(grid))
        {
            return;
        }
        grid.Recycle();
        grid.GameObject.SetActive(false);
        pool.Enqueue(grid);
    }

    public TerrainDeco? CreateDeco(int x, int z, uint id) => null;
}
