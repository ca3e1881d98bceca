namespace Host.Terrain;

/// <summary>Block type of a cell: what may stand on it.</summary>
public enum BlockType : uint
{
    eEmpty = 0,
    eDeco = 1,
    eRoad = 2,
    eBlock = 3,
}
