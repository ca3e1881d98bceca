/*
 * Offers two views of the same layer settings. Start creates a live preview terrain that follows
 * the camera, while CreatePreviewMeshes cuts the whole map into chunks and has CreateSubMesh build
 * each one, asking GetLayerWeight for eight weights per vertex. Baked chunks are children of this
 * object and are replaced on each bake; the live preview is not parented here, so a bake leaves it
 * alone.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Procedural.Tuning;

/// <summary>
/// The tuning tool's configuration: makes the camera-following preview terrain when it starts, and bakes
/// the whole map into static chunk meshes of at most 254 × 254 quads. Main thread only.
/// </summary>
public sealed class KdTerrainPreviewer : Behaviour
{
    /// <summary>Most quads along one side of a baked chunk.</summary>
    public const int ChunkQuads = 254;

    public int ConfigWidth = 1200;
    public int ConfigHeight = 1200;
    public float BlackAreaSize = 50f;
    public float UnitSize = 1f;
    public float UVScale = 1f;
    /// <summary>
    /// Baked quads per unit along each axis: 2 turns a 1200 map into 2400 quads a side at half the
    /// step. Zero or less bakes no chunks. The live preview does not use it.
    /// </summary>
    public int subs = 1;
    public KdTerrainLayerInfo[] MatLayer = [];

    /// <summary>
    /// Kept after first use, so that the eight weight lookups per vertex do not each allocate a
    /// delegate.
    /// </summary>
    private Func<float, float, float, float>? blackPower;

    /// <summary>The preview terrain made at start.</summary>
    public KdPreviewTerrain? Preview { get; private set; }

    protected override void Start()
    {
        DestroyChildren(false);
        var cam = Camera.Main;
        var go = new GameObject("terrain");
        go.Transform.Position = cam != null ? cam.Transform.Position : Vector3.zero;
        Preview = go.AddComponent<KdPreviewTerrain>();
        Preview.Init(ConfigWidth, ConfigHeight, BlackAreaSize, UnitSize, UVScale, MatLayer);
        // Queues a first look point, so the window gets built without waiting for a drag.
        KdPreviewTerrain.OnCameraMoved();
    }

    /// <summary>Chunk lengths along one side of <paramref name="totalQuads"/> quads (1200: 254 four times, then 184).</summary>
    public static List<int> ChunkSpans(int totalQuads)
    {
        var spans = new List<int>();
        // The inclusive bound picks up the remainder: 1200 / 254 is 4, so i = 4 yields 1200 - 1016
        // = 184. An exact multiple such as 508 ends with a length of 0, which the test below
        // drops.
        for (int i = 0; i <= totalQuads / ChunkQuads; i++)
        {
            int n = Math.Min(ChunkQuads, totalQuads - ChunkQuads * i);
            if (n > 0)
            {
                spans.Add(n);
            }
        }
        return spans;
    }

    /// <summary>Replaces the children with the baked chunks of the whole map; returns them.</summary>
    public List<GameObject> CreatePreviewMeshes()
    {
        // Immediate, so the old chunks are gone before new ones join the same parent.
        DestroyChildren(true);
        int rows = Math.Max(0, subs) * ConfigHeight, columns = Math.Max(0, subs) * ConfigWidth;
        var chunks = new List<GameObject>();
        for (int i = 0; i <= rows / ChunkQuads; i++)
        {
            for (int j = 0; j <= columns / ChunkQuads; j++)
            {
                // Cuts both axes by the same rule as ChunkSpans; a remainder of 0 on either axis
                // makes no chunk.
                int h = Math.Min(ChunkQuads, rows - ChunkQuads * i), w = Math.Min(ChunkQuads, columns - ChunkQuads * j);
                if (w > 0 && h > 0)
                {
                    chunks.Add(CreateSubMesh(ChunkQuads * j, ChunkQuads * i, w, h));
                }
            }
        }
        return chunks;
    }

    private GameObject CreateSubMesh(int x0, int z0, int w, int h)
    {
        // The lower bound of 1 keeps the division valid when subs is zero or negative.
        float step = UnitSize / Math.Max(1, subs);
        var go = new GameObject("sub_mesh");
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = new Vector3(x0 * step, 0f, z0 * step);
        // One more vertex than quads on each side. A full chunk has 255 * 255 = 65,025 vertices,
        // which still fits 16-bit indices, so raising ChunkQuads needs care.
        var positions = new Vector3[(w + 1) * (h + 1)];
        var uv0 = new Vector2[positions.Length];
        var w0 = new Vector4[positions.Length];
        var w1 = new Vector4[positions.Length];
        for (int z = 0; z <= h; z++)
        {
            for (int x = 0; x <= w; x++)
            {
                int v = x + z * (w + 1);
                positions[v] = new Vector3(x * step, 0f, z * step);
                // Weights and texture coordinates use the map position, not the chunk-local one,
                // so neighbouring chunks get equal values along their shared border.
                float wx = (x0 + x) * step, wz = (z0 + z) * step;
                uv0[v] = new Vector2(wx * UVScale, wz * UVScale);
                w0[v] = new Vector4(GetLayerWeight(0, wx, wz), GetLayerWeight(1, wx, wz), GetLayerWeight(2, wx, wz), GetLayerWeight(3, wx, wz));
                w1[v] = new Vector4(GetLayerWeight(4, wx, wz), GetLayerWeight(5, wx, wz), GetLayerWeight(6, wx, wz), GetLayerWeight(7, wx, wz));
            }
        }
        var triangles = new int[w * h * 6];
        int t = 0;
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                // Corners of one quad: with w = 2 the first has c0 = 0, c1 = 1, c2 = 3, c3 = 4,
                // giving triangles 0, 3, 1 and 1, 3, 4. Both wind the same way, so their normals
                // agree.
                int c0 = x + z * (w + 1), c1 = c0 + 1, c2 = c0 + w + 1, c3 = c2 + 1;
                triangles[t++] = c0;
                triangles[t++] = c2;
                triangles[t++] = c1;
                triangles[t++] = c1;
                triangles[t++] = c2;
                triangles[t++] = c3;
            }
        }
        var mesh = new Mesh { Name = $"sub_mesh_{x0}_{z0}" };
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uv0);
        mesh.SetUVs(1, w0);
        mesh.SetUVs(2, w1);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var materials = new Material?[MatLayer.Length];
        for (int i = 0; i < MatLayer.Length; i++)
        {
            materials[i] = MatLayer[i].Mat;
        }
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return go;
    }

    /// <summary>The layer rule of the layered ground, with this tool's black area.</summary>
    public float GetLayerWeight(int k, float x, float z) =>
        KdTerrianMesh.LayerWeight(MatLayer, Math.Max(ConfigWidth, ConfigHeight), k, x, z, blackPower ??= BlackPower);

    /// <summary>
    /// The centre is floored to a whole number: width 1201 at unit size 1 gives 600, not 600.5.
    /// </summary>
    private float BlackPower(float x, float z, float freq) =>
        KdTerrianMesh.BlackLayerPower(x, z, freq, MathF.Floor(UnitSize * ConfigWidth * 0.5f), MathF.Floor(UnitSize * ConfigHeight * 0.5f), BlackAreaSize, UnitSize * 2f);

    private void DestroyChildren(bool immediate)
    {
        // Runs backwards because an immediate destroy shifts the indices of later children.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (immediate)
            {
                DestroyImmediate(child);
            }
            else
            {
                Destroy(child);
            }
        }
    }
}
