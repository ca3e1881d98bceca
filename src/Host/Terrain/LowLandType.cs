namespace Host.Terrain;

/// <summary>What fills a low cell.</summary>
public enum LowLandType : uint
{
    eNone = 0,
    eWater = 1,
}
