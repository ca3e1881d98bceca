using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// Base of the terrain window's meshes: an own dynamic mesh on the component's object, built
/// relative to the terrain object, and the shared vertex and index lists. Main thread only.
/// </summary>
public abstract class TerrainDynamicMesh : Behaviour
{
    /// <summary>Vertex indices of the quad being added: corners (x, z), (x+1, z), (x, z+1), (x+1, z+1).</summary>
    protected static readonly int[] quadScratch = new int[4];

    protected readonly List<Vector3> vertices = [];
    protected readonly List<Vector2> uvs = [];
    protected readonly List<int> triangles = [];

    /// <summary>World position of the terrain object at the last reset.</summary>
    protected Vector3 origin;

    /// <summary>Vertices added since the last reset.</summary>
    protected int vertexCount;

    protected MeshFilter? meshFilter;
    protected MeshRenderer? meshRenderer;
    protected Mesh? mesh;
    protected MyTerrain? terrain;

    /// <summary>The own mesh (null before <see cref="Initiate"/>).</summary>
    public Mesh? SharedMesh => mesh;

    /// <summary>The renderer of the own object (null before <see cref="Initiate"/>).</summary>
    public MeshRenderer? MeshRenderer => meshRenderer;

    /// <summary>Binds the mesh to its terrain window: takes the object's mesh holder and renderer and a new dynamic mesh.</summary>
    public void Initiate(MyTerrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        this.terrain = terrain;
        meshFilter = GameObject.EnsureComponent<MeshFilter>();
        meshRenderer = GameObject.EnsureComponent<MeshRenderer>();
        if (mesh != null)
        {
            Destroy(mesh);
        }
        mesh = new Mesh { Name = GetType().Name };
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;
        OnInitiate();
    }

    /// <summary>Runs at the end of <see cref="Initiate"/>.</summary>
    protected virtual void OnInitiate()
    {
    }

    /// <summary>Follows the terrain window after it moved.</summary>
    public abstract void MoveTo();

    /// <summary>Clears the mesh and takes the terrain object's position as the new origin.</summary>
    protected virtual void ResetMesh()
    {
        mesh?.Clear();
        origin = terrain!.Transform.Position;
    }

    /// <summary>Appends the two triangles of the quad in <see cref="quadScratch"/> (clockwise seen from above).</summary>
    protected static void AddQuadTriangles(List<int> list)
    {
        list.Add(quadScratch[0]);
        list.Add(quadScratch[2]);
        list.Add(quadScratch[1]);
        list.Add(quadScratch[1]);
        list.Add(quadScratch[2]);
        list.Add(quadScratch[3]);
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
