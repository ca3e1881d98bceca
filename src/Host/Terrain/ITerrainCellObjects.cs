namespace Host.Terrain;

/// <summary>
/// Where the manager's cell visit gets and returns the per-cell objects: auto-grids for non-ground
/// cells and decorations for decorated ones. The pools and resources behind it belong to the
/// cell-object layer; <see cref="PooledCellObjects"/> stands in until it is installed. Main thread only.
/// </summary>
public interface ITerrainCellObjects
{
    /// <summary>An auto-grid ready for a cell (taken from a pool or made), active.</summary>
    TerrainAutoGrid CreateAutoGrid();

    /// <summary>Takes back a grid that left the window.</summary>
    void RecycleAutoGrid(TerrainAutoGrid grid);

    /// <summary>The decoration with <paramref name="id"/> rooted at (x, z), or null when there is nothing to show.</summary>
    TerrainDeco? CreateDeco(int x, int z, uint id);

    /// <summary>Takes back a decoration that left the window; without a pool it is destroyed.</summary>
    void RecycleDeco(TerrainDeco deco) => deco.Destroy();
}
