using Engine;

namespace Host.Terrain;

/// <summary>The scene component of one shown decoration, on its own object under the manager's decoration root. Main thread only.</summary>
public class TerrainDeco : Behaviour
{
    /// <summary>Root cell column.</summary>
    public int gridX;

    /// <summary>Root cell row.</summary>
    public int gridZ;

    /// <summary><see cref="TerrainUtils.GridXZToIndex"/> of the root cell.</summary>
    public int gridIndex;

    /// <summary>Destroys the decoration's scene object.</summary>
    public void Destroy() => Destroy(GameObject);
}
