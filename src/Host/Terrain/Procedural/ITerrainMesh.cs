using Engine;

namespace Host.Terrain.Procedural;

/// <summary>What the border meshes ask of the ground mesh under them. Main thread, or a border worker (read only).</summary>
public interface ITerrainMesh
{
    /// <summary>The owning terrain.</summary>
    Terrian terrian { get; }

    /// <summary>True when the sub-cell rectangle at world (x, z) of w × h units is on screen.</summary>
    bool IsVisible(float x, float z, int w, int h);

    /// <summary>Sets (never clears) the layer-group flags of the point.</summary>
    void ValidGroups(float x, float z, ref bool blend, ref bool low, ref bool high);

    /// <summary>Ground texture coordinates of the world point.</summary>
    Vector2 GetUV(float x, float z);

    /// <summary>Ground vertex colour: territory coverage in rgb, layer strength in alpha.</summary>
    Color GetColor(float x, float z);
}
