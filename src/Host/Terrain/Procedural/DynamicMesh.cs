using Engine;
using Engine.Rendering;
using Host.Core.Maths;

namespace Host.Terrain.Procedural;

/// <summary>
/// Base of the procedural terrain's meshes that are rebuilt when the terrain window moves. Owns one
/// dynamic mesh on its own object's filter; vertices are stored relative to <see cref="meshOrigin"/>.
/// Main thread only.
/// </summary>
public abstract class DynamicMesh : Behaviour
{
    /// <summary>Step to which the ground mesh snaps its texture offsets.</summary>
    public const int ControlScale = 5;

    /// <summary>Corner indices of the quad being emitted: 0 = (x, z), 1 = (x+1, z), 2 = (x, z+1), 3 = (x+1, z+1).</summary>
    protected static readonly int[] quadScratch = new int[4];

    protected readonly List<Vector3> vertices = [];
    protected readonly List<Vector2> uvs = [];
    protected readonly List<int> triangles = [];
    protected Vector3 meshOrigin;
    protected int vertexCount;
    protected int divisions;
    protected MeshFilter? meshFilter;
    protected Mesh? mesh;
    protected MeshRenderer? meshRenderer;
    protected Terrian? terrain;
    protected float uvScale;
    protected int rows;
    protected int cols;

    /// <summary>The mesh this component fills (null before <see cref="Initiate"/>).</summary>
    public Mesh? Mesh => mesh;

    /// <summary>Texture coordinates per world unit.</summary>
    public float UvScale => uvScale;

    /// <summary>The terrain whose window the mesh follows.</summary>
    public Terrian? Owner => terrain;

    /// <summary>Stores the window size, creates the dynamic mesh on the object's filter, then <see cref="OnInitiate"/>.</summary>
    public void Initiate(float uvScale, Terrian? terrain, int rows, int cols, int divisions)
    {
        this.uvScale = uvScale;
        this.terrain = terrain;
        this.rows = Math.Max(0, rows);
        this.cols = Math.Max(0, cols);
        this.divisions = Math.Max(1, divisions);
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (mesh != null)
        {
            Destroy(mesh);
        }
        mesh = new Mesh { Name = GameObject.Name };
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;
        OnInitiate();
    }

    /// <summary>Called at the end of <see cref="Initiate"/>.</summary>
    public virtual void OnInitiate()
    {
    }

    /// <summary>Rebuilds the mesh for a window whose first vertex is (originCol, originRow) in the terrain's units.</summary>
    public abstract void MoveTo(int originCol, int originRow);

    /// <summary>Clears the mesh (keeping its layout) and records the terrain's position as the mesh origin.</summary>
    public virtual void BeginAt(int originCol, int originRow)
    {
        mesh?.Clear(true);
        meshOrigin = terrain != null ? terrain.Transform.Position : Transform.Position;
    }

    /// <summary>Appends the two triangles (0, 2, 1) and (1, 2, 3) of <see cref="quadScratch"/>.</summary>
    protected static void AddQuadTriangles(List<int> target)
    {
        QuadIndices.Add(target, quadScratch[0], quadScratch[1], quadScratch[2], quadScratch[3]);
    }

    protected override void OnDestroy()
    {
        if (mesh != null)
        {
            Destroy(mesh);
            mesh = null;
        }
        base.OnDestroy();
    }
}
