using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// A textured unit quad that shows one tile of an auto-tile atlas (8 columns, 4 rows, two halves).
/// Nothing in the system uses it; it completes the tile-map toolkit. Main thread only.
/// </summary>
public sealed class TerrainAutoTex : Behaviour
{
    public const int atlasColumns = 8;
    public const int atlasRows = 4;
    public const float columnWidth = 1f / atlasColumns;
    public const float rowHeight = 1f / (2 * atlasRows);

    private readonly Vector2[] atlasUVs = new Vector2[4];
    private Mesh? mesh;
    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;

    /// <summary>The quad's own mesh.</summary>
    public Mesh? QuadMesh => mesh;

    /// <summary>The renderer of the own object.</summary>
    public MeshRenderer? QuadRenderer => meshRenderer;

    protected override void Awake()
    {
        meshFilter = GameObject.EnsureComponent<MeshFilter>();
        meshRenderer = GameObject.EnsureComponent<MeshRenderer>();
        mesh = TerrainUtils.CreateSquareMesh(1f);
        meshFilter.SharedMesh = mesh;
        Array.Clear(atlasUVs);
    }

    /// <summary>
    /// Shows tile <paramref name="a"/> (15 becomes a random tile 15..30); one random draw picks the
    /// lower or upper half of the atlas.
    /// </summary>
    public void SetAtlasUV(uint a)
    {
        if (a == 15)
        {
            a = (uint)TerrainUtils.Random(15, 31);
        }
        bool upper = TerrainUtils.RandomBool();
        uint column = a / 4;
        uint row = 3 - a % 4;
        float left = column / (float)atlasColumns;
        float right = (column + 1) / (float)atlasColumns;
        float bottom = row / (2f * atlasRows);
        float top = (row + 1) / (2f * atlasRows);
        if (upper)
        {
            bottom += 0.5f;
            top += 0.5f;
        }
        atlasUVs[0] = new Vector2(left, bottom);
        atlasUVs[1] = new Vector2(right, bottom);
        atlasUVs[2] = new Vector2(left, top);
        atlasUVs[3] = new Vector2(right, top);
        mesh?.SetUVs(0, atlasUVs);
    }

    /// <summary>Does nothing.</summary>
    public void UpdateTexture(uint a, uint b)
    {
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
