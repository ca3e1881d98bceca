/*
 * Splits one cell's patch geometry over two child meshes. Initiate has to run first, because
 * CreatePatch does nothing until both layer meshes exist. The first CreatePatch with an auto-grid
 * gives both meshes the full vertex set of its code; later calls keep those vertices and redo the
 * triangle lists, the colours and which layer objects are active. OnDestroy ends the life of the
 * two meshes.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// The ground-level part of a low cell or a slope's lower half, drawn in the two ground layers like
/// the ground mesh: each piece goes to the first layer, the second, or both, by the ground-layer
/// blend at its first vertex. The vertices are set once; every <see cref="CreatePatch"/> recomputes
/// the split and colours for where the cell lies. Main thread only.
/// </summary>
public sealed class TerrainPatch_Ground : TerrainPatch_Base
{
    /// <summary>Child names of the two layers in the patch model.</summary>
    public const string FirstLayerName = "patch_1";
    public const string SecondLayerName = "patch_2";

    private readonly List<int> firstLayerIndices = [];
    private readonly List<int> secondLayerIndices = [];
    private Vector3 patchPosition;
    private Mesh? firstLayerMesh;
    private Mesh? secondLayerMesh;
    private MeshFilter? firstLayerFilter;
    private MeshFilter? secondLayerFilter;
    /// <summary>
    /// Null until the first CreatePatch, then kept even if autoGrid changes, so the patch can only
    /// be reused for a cell with the same code. The object is shared with other patches of that
    /// code.
    /// </summary>
    private TerrainPatchMeshData? meshData;

    public Mesh? FirstLayerMesh => firstLayerMesh;

    public Mesh? SecondLayerMesh => secondLayerMesh;

    public override void Initiate()
    {
        firstLayerFilter = Layer(FirstLayerName, out firstLayerMesh);
        secondLayerFilter = Layer(SecondLayerName, out secondLayerMesh);
    }

    /// <summary>
    /// Mesh and filter are either both set or both null, so the mesh check in CreatePatch also
    /// covers its later use of the filters.
    /// </summary>
    private MeshFilter? Layer(string name, out Mesh? mesh)
    {
        var child = Transform.Find(name);
        mesh = null;
        if (child == null)
        {
            Core.Logging.Logger.LogError("Terrain: the ground patch model has no child \"" + name + "\".");
            return null;
        }
        var filter = child.GameObject.EnsureComponent<MeshFilter>();
        child.GameObject.EnsureComponent<MeshRenderer>();
        mesh = new Mesh { Name = name };
        mesh.MarkDynamic();
        filter.SharedMesh = mesh;
        return filter;
    }

    public override void CreatePatch()
    {
        if (autoGrid == null || firstLayerMesh == null || secondLayerMesh == null)
        {
            return;
        }
        if (meshData == null)
        {
            meshData = GetPatch(autoGrid.showData);
            foreach (var m in new[] { firstLayerMesh, secondLayerMesh })
            {
                m.Clear();
                m.SetVertices(meshData.vertexArray);
                m.SetNormals(meshData.normalArray);
                m.RecalculateNormals();
            }
            patchCode = autoGrid.showData;
            GameObject.Name = "patch_showData : " + patchCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Both layers start hidden and Show reactivates those that received triangles; a layer
        // left empty keeps its old triangles but stays hidden.
        firstLayerFilter!.GameObject.SetActive(false);
        secondLayerFilter!.GameObject.SetActive(false);
        firstLayerIndices.Clear();
        secondLayerIndices.Clear();
        patchPosition = autoGrid.Transform.Position;
        var vertices = meshData.vertexArray;
        var indices = meshData.indexArray;
        var colours = meshData.colorList;
        int a = 0;
        int b = 0;
        // a walks the indices and b the vertices, at different rates: a quad takes 6 indices but 4
        // vertices, a triangle 3 of each. For code 6 (two quads, two triangles) a starts the
        // pieces at 0, 6, 12, 15 and b at 0, 4, 8, 11.
        foreach (int count in meshData.indexCountArray)
        {
            var p = patchPosition + vertices[b];
            float alpha = TerrainUtils.GetGroundAlpha(p.x, p.z);
            int corners = count == 6 ? 4 : 3;
            var colour = new Color(1f, 1f, 1f, TerrainGroundMesh.CornerAlpha(alpha));
            for (int i = 0; i < corners; i++)
            {
                // Pieces share no vertices, so each gets one flat colour. This writes into the
                // list shared by the code, so it must be refilled before each use.
                colours[b + i] = colour;
            }
            if (TerrainGroundMesh.InFirstLayer(alpha))
            {
                AddRange(firstLayerIndices, indices, a, count);
            }
            if (TerrainGroundMesh.InSecondLayer(alpha))
            {
                AddRange(secondLayerIndices, indices, a, count);
            }
            a += count;
            b += corners;
        }
        Show(firstLayerIndices, firstLayerMesh, firstLayerFilter, colours);
        Show(secondLayerIndices, secondLayerMesh, secondLayerFilter, colours);
    }

    private static void AddRange(List<int> into, int[] from, int start, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Indices need no remapping, as both meshes hold the full vertex array.
            into.Add(from[start + i]);
        }
    }

    private static void Show(List<int> indices, Mesh mesh, MeshFilter filter, List<Color> colours)
    {
        if (indices.Count == 0)
        {
            return;
        }
        mesh.SetTriangles(indices, 0);
        mesh.SetColors(colours);
        filter.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        Destroy(firstLayerMesh);
        Destroy(secondLayerMesh);
        // With the meshes null, a later CreatePatch returns early.
        firstLayerMesh = secondLayerMesh = null;
    }
}
