namespace Host.Overlays;

/// <summary>What the march routes need of the world map: ground heights and the slope cells.</summary>
public interface IMapTerrain
{
    /// <summary>Ground height at world (x, z).</summary>
    float CalY(float x, float z);

    /// <summary>True when cell (x, z) is a slope; false outside the loaded map.</summary>
    bool IsSlope(int x, int z);

    /// <summary>The cell's auto-tile code (0 outside the loaded map).</summary>
    uint GetAutoData(int x, int z);

    /// <summary>True when a unit may walk through cell (x, z).</summary>
    bool IsPassable(int x, int z);
}

/// <summary>The overlays' collaborators, with explicit unwired defaults; the tile map wires itself in at start-up.</summary>
public static class OverlayServices
{
    /// <summary>The world map: by default a flat terrain (height 0, no slopes) until the tile map is installed.</summary>
    public static IMapTerrain Terrain { get; set; } = FlatMapTerrain.Instance;
}

/// <summary>A level map with no slopes: the unwired default, and the test terrain.</summary>
public sealed class FlatMapTerrain : IMapTerrain
{
    public static readonly FlatMapTerrain Instance = new();

    public float CalY(float x, float z) => 0f;

    public bool IsSlope(int x, int z) => false;

    public uint GetAutoData(int x, int z) => 0;

    public bool IsPassable(int x, int z) => true;
}
