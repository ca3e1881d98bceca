using Engine;

namespace Host.Terrain;

/// <summary>Base of the two patch kinds: the auto-grid a patch belongs to and the code whose geometry it holds (its pool key).</summary>
public class TerrainPatch_Base : Behaviour
{
    /// <summary>The cell the patch belongs to.</summary>
    public TerrainAutoGrid? autoGrid;

    /// <summary>The code whose geometry the patch holds.</summary>
    public uint patchCode;

    /// <summary>Takes the patch's own renderers and meshes; once, when the patch is made.</summary>
    public virtual void Initiate()
    {
    }

    /// <summary>Builds or refreshes the patch for its auto-grid.</summary>
    public virtual void CreatePatch()
    {
    }

    /// <summary>The patch geometry of a code, from the resource manager's cache when one runs, else built here once.</summary>
    protected static TerrainPatchMeshData GetPatch(uint code) => TerrainResManager.GetPatch_High(code);
}
