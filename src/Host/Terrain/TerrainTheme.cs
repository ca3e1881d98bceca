using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>One ground theme: its materials and the shape models (the same maps for every theme).</summary>
public sealed class TerrainTheme
{
    /// <summary>"theme_" followed by 1, 2 or 3.</summary>
    public string name = string.Empty;

    /// <summary>Ground material (flat quads, patch tops).</summary>
    public Material? fullGridMat;

    /// <summary>Cliff material.</summary>
    public Material? highLowMat;

    /// <summary>Cliff-side models by code 1-14, indexed by side variant.</summary>
    public Dictionary<uint, GameObject?[]> highLowPrefabMap = [];

    /// <summary>Slope models by key (corner code; 30 and 120 the second models of 3 and 12).</summary>
    public Dictionary<uint, GameObject> slopePrefabMap = [];
}
