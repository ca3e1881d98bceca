using Host.Overlays;

namespace Host.Terrain;

/// <summary>The tile map as the overlays see it (heights, slope cells and auto codes).</summary>
public sealed class TileMapTerrain : IMapTerrain
{
    public float CalY(float x, float z) => TerrainUtils.CalY(x, z);

    public bool IsSlope(int x, int z) => Inside(x, z) && TerrainMapData.GetTerrainType(x, z) == TerrainType.eSlope;

    public uint GetAutoData(int x, int z) => Inside(x, z) ? TerrainMapData.GetAutoData(x, z) : 0;

    // Ground and slopes can be walked; raised cells and water cannot, nor anything off the map.
    public bool IsPassable(int x, int z) =>
        Inside(x, z) && TerrainMapData.GetTerrainType(x, z) is TerrainType.eGround or TerrainType.eSlope;

    private static bool Inside(int x, int z)
    {
        var data = TerrainMapData.Data;
        return data != null && x >= 0 && z >= 0 && x < data.Columns && z < data.Rows;
    }
}
