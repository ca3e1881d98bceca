using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// The top face of a cliff: the code's patch geometry in one material. Built once; a pooled patch is
/// only reused for the same code. Main thread only.
/// </summary>
public sealed class TerrainPatch_HighLow : TerrainPatch_Base
{
    private MeshRenderer? meshRenderer;
    private MeshFilter? meshFilter;
    private Mesh? mesh;
    private bool needsBuild = true;

    /// <summary>The patch's own mesh (null before <see cref="Initiate"/>).</summary>
    public Mesh? PatchMesh => mesh;

    public override void Initiate()
    {
        meshRenderer = GameObject.EnsureComponent<MeshRenderer>();
        meshFilter = GameObject.EnsureComponent<MeshFilter>();
        mesh = new Mesh { Name = "highLowPatch" };
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;
    }

    public override void CreatePatch()
    {
        if (!needsBuild || autoGrid == null || mesh == null)
        {
            return;
        }
        var data = GetPatch(autoGrid.showData);
        mesh.Clear();
        mesh.SetVertices(data.vertexArray);
        mesh.SetTriangles(data.indexArray, 0);
        mesh.SetNormals(data.normalArray);
        mesh.RecalculateNormals();
        patchCode = autoGrid.showData;
        GameObject.Name = "patch_showData : " + patchCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        needsBuild = false;
    }

    /// <summary>Gives the renderer <paramref name="material"/> when it has another. The replaced material is shared content, so it is kept.</summary>
    public void SetMaterial(Material? material)
    {
        if (meshRenderer != null && !ReferenceEquals(meshRenderer.SharedMaterial, material))
        {
            meshRenderer.SharedMaterial = material;
        }
    }

    protected override void OnDestroy()
    {
        if (mesh != null)
        {
            Destroy(mesh);
            mesh = null;
        }
    }
}
