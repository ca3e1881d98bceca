namespace Host.Terrain;

/// <summary>Level of a cell: sunk, ground, raised, or a slope between.</summary>
public enum TerrainType : uint
{
    eLow = 0,
    eGround = 1,
    eHigh = 2,
    eSlope = 3,
}
