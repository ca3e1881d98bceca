using Engine;
using Engine.Rendering;

namespace Host.Battle;

/// <summary>Base of the battle map's ground and grid meshes: an own dynamic mesh on the object's filter and the lists being built. Main thread only.</summary>
public abstract class TDDynamicMesh : Behaviour
{
    /// <summary>Vertex indices of the quad being added: corners (x, z), (x+1, z), (x, z+1), (x+1, z+1).</summary>
    protected static readonly int[] quadScratch = new int[4];

    protected readonly List<Vector3> vertices = [];
    protected readonly List<Vector2> uvs = [];
    protected readonly List<int> triangles = [];

    /// <summary>The terrain's world position at the last reset.</summary>
    protected Vector3 terrainPosition;

    protected int vertexCount;
    protected MeshFilter? meshFilter;
    protected MeshRenderer? meshRenderer;
    protected Mesh? mesh;
    protected TDTerrain? terrain;

    /// <summary>The own mesh (null before <see cref="Initiate"/>).</summary>
    public Mesh? SharedMesh => mesh;

    public MeshRenderer? MeshRenderer => meshRenderer;

    /// <summary>Takes the terrain, the object's filter and renderer and a new dynamic mesh, then <see cref="OnInitiate"/>.</summary>
    public void Initiate(TDTerrain terrain)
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

    protected virtual void OnInitiate()
    {
    }

    /// <summary>Rebuilds the mesh.</summary>
    public virtual void MoveTo()
    {
    }

    public virtual void ResetMesh()
    {
        mesh?.Clear();
        terrainPosition = terrain != null ? terrain.Transform.Position : Vector3.zero;
    }

    /// <summary>Appends the two triangles of the quad in <see cref="quadScratch"/>, wound alike for every quad.</summary>
    protected static void AddQuad(List<int> list)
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
