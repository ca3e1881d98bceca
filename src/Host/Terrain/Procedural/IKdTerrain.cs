using Engine;

namespace Host.Terrain.Procedural;

/// <summary>What the layered ground asks of the terrain it follows (the terrain, or the tuning tool's flat preview).</summary>
public interface IKdTerrain
{
    int ConfigWidth { get; }

    int ConfigHeight { get; }

    float UnitSubSize { get; }

    bool IsAllianceChanged { get; }

    /// <summary>Visible span per window row, flat pairs (first, last).</summary>
    int[] visibleSubs { get; }

    int[] visibleSubs2 { get; }

    Vector3 TerrianPos { get; }

    bool IsSubVisible(int x, int z, int w, int h);

    float CalY(float x, float z);

    float GetBlackLayerPower(float x, float z, float freq);

    float GetInAlliance(float x, float z);
}
