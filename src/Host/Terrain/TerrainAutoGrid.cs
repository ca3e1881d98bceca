using Engine;

namespace Host.Terrain;

/// <summary>
/// The scene object of one non-ground cell under the window (its cliffs, slope or water). The
/// manager's visit keeps it while the cell stays under the window and builds it once after it
/// came in (<see cref="UpdateSelf"/>). Main thread only.
/// </summary>
public class TerrainAutoGrid : Behaviour
{
    /// <summary>Map column of the cell.</summary>
    public int gridX;

    /// <summary>Map row of the cell.</summary>
    public int gridZ;

    /// <summary>Set when the grid came into the window or its cell changed; the visit then builds it once.</summary>
    public bool needRefresh;

    /// <summary>Builds the cell's pieces from its word; the pieces themselves are the cell-object layer's.</summary>
    public virtual void UpdateSelf()
    {
    }

    /// <summary>Takes the pieces down before the grid is parked in its pool.</summary>
    public virtual void Recycle()
    {
    }
}
