/*
 * Builds the ground mesh for the window of sub-cells the terrain reports as visible, and chooses
 * the materials that draw it. Initiate must have created the mesh first; MoveTo then calls BeginAt
 * to set origins and buffers, walks the visible spans, and either copies each quad from the
 * previous build or computes it. The vertex channels live in parallel lists that share one index,
 * and two sets of these lists swap roles between builds of equal cell size. Weights are summed as
 * vertices are added, and ApplyLayerMaterials turns the sums into a cached material set. Terrain
 * queries go through virtual members, so a subclass can answer them without a terrain.
 */
using Engine;
using Engine.Rendering;
using Host.Core.Maths;

namespace Host.Terrain.Procedural;

/// <summary>
/// The layered ground: one triangle list whose vertices carry eight layer weights (layers 0–3 in texture
/// channel 1, 4–7 in channel 2); the renderer gets one material copy per layer present in the view. Reuses
/// the previous build's quads when the window moves without a zoom change. Main thread only.
/// </summary>
public class KdTerrianMesh : DynamicMesh, ITerrainMesh, IKdTerrain
{
    /// <summary>Render queue of the first material slot.</summary>
    public const int BaseRenderQueue = 1991;

    /// <summary>(Not used by this mesh.)</summary>
    public const float BlendBand = 0.05f;

    /// <summary>
    /// Two four-component weight channels and an 8-bit set key both depend on this limit, so
    /// raising it means widening both.
    /// </summary>
    private const int MaxLayers = 8;
    private static readonly int layerMask0 = Shader.PropertyToID("LayerMask0");
    private static readonly int layerMask1 = Shader.PropertyToID("LayerMask1");

    /// <summary>The layers; at most eight are used.</summary>
    public KdTerrainLayerInfo[] MatLayer = [];

    /// <summary>
    /// Read once in BeginAt, so one build treats every copied vertex alike.
    /// </summary>
    private bool allianceChanged;
    /// <summary>
    /// World size of a sub-cell in the last build. Zero, as before the first build, forces a full
    /// build for any nonzero unit size.
    /// </summary>
    private float cellSize;
    private int originCol, originRow;
    private int prevOriginCol, prevOriginRow;
    private bool reusePrevious;
    /// <summary>
    /// Added to a copied vertex to move it from the old mesh origin to the new one.
    /// </summary>
    private Vector3 originShift;
    /// <summary>
    /// The lists from here to the weights are parallel: entry i of each describes vertex i. After a
    /// swap the inherited lists may hold the previous build, so build code must use these fields
    /// instead.
    /// </summary>
    private List<Vector3> currentVertices;
    private List<Vector2> currentUVs;
    private List<int> currentTriangles;
    private List<Color> colours = [];
    private List<Vector4> weights0To3 = [];
    private List<Vector4> weights4To7 = [];
    /// <summary>
    /// Maps a window-relative corner to a vertex index. The indices are valid only with the lists
    /// of the same build, so the map swaps along with them.
    /// </summary>
    private Dictionary<uint, int> vertexByKey = [];
    private List<Vector3> prevVertices = [];
    private List<Color> prevColours = [];
    private List<int> prevTriangles = [];
    private List<Vector2> prevUVs = [];
    private List<Vector4> prevWeights0To3 = [];
    private List<Vector4> prevWeights4To7 = [];
    private Dictionary<uint, int> prevVertexByKey = [];
    // Keyed by the 8-bit mask of active layers, so no two sets share an entry.
    private readonly Dictionary<int, Material?[]> materialSets = [];
    /// <summary>
    /// Totals over all vertices added in this build, copied ones included; a component above zero
    /// marks its layer as present.
    /// </summary>
    private Vector4 weightSum0To3, weightSum4To7;
    private readonly List<int> activeLayers = [];

    public KdTerrianMesh()
    {
        // The inherited lists serve as the first current buffers; the prev lists are their
        // partners for swapping.
        currentVertices = vertices;
        currentUVs = uvs;
        currentTriangles = triangles;
    }

    /// <summary>Layer indices with a positive weight over the last build, ascending.</summary>
    public IReadOnlyList<int> ActiveLayers => activeLayers;

    /// <summary>Vertices of the last build.</summary>
    public int BuiltVertexCount => currentVertices.Count;

    /// <summary>True when the last build reused the one before.</summary>
    public bool ReusedPrevious => reusePrevious;

    /// <summary>Vertex positions of the last build (relative to the terrain's position then).</summary>
    public IReadOnlyList<Vector3> BuiltVertices() => currentVertices;

    /// <summary>Number of material sets made so far.</summary>
    public int MaterialSetCount => materialSets.Count;

    /// <summary>The 8-bit mask of a set of layers (bit b for layer b): the material-set cache key.</summary>
    public static int LayerSetKey(IReadOnlyList<int> layers)
    {
        // Order and duplicates do not matter because bits are OR-ed, and indices outside 0 to 7
        // are skipped. Layers 0, 2 and 5 give 1 + 4 + 32 = 37.
        int key = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            int b = layers[i];
            if (b is >= 0 and < MaxLayers)
            {
                key |= 1 << b;
            }
        }
        return key;
    }

    // --- IKdTerrain: forwarded to the terrain; the tuning tool overrides them. ---
    public virtual int ConfigWidth => terrain?.MapWidth ?? 0;

    public virtual int ConfigHeight => terrain?.MapHeight ?? 0;

    public virtual float UnitSubSize => terrain?.UnitSubSize ?? 1f;

    public virtual bool IsAllianceChanged => terrain?.IsAllianceChanged ?? false;

    /// <summary>
    /// Without a terrain this is empty, so MoveTo emits no quads and uploads an empty mesh.
    /// </summary>
    public virtual int[] visibleSubs => terrain?.visibleRows ?? [];

    public virtual int[] visibleSubs2 => terrain?.visibleRows ?? [];

    public virtual Vector3 TerrianPos => terrain != null ? terrain.Transform.Position : Transform.Position;

    public virtual bool IsSubVisible(int x, int z, int w, int h) => terrain?.IsSubRectVisible(x, z, w, h) ?? true;

    public virtual float CalY(float x, float z) => terrain?.CalY(x, z) ?? 0f;

    public virtual float GetBlackLayerPower(float x, float z, float freq) => terrain?.GetBlackLayerPower(x, z, freq) ?? 0f;

    public virtual float GetInAlliance(float x, float z) => terrain?.GetInAlliance(x, z) ?? 0f;

    // --- ITerrainMesh ---
    public Terrian terrian => terrain ?? throw new InvalidOperationException("KdTerrianMesh has no terrain.");

    /// <summary>
    /// Converts world units to window-relative sub-cells, so it needs the cellSize and origin set
    /// by BeginAt. With cellSize 2 and originCol 10, x = 26 gives 13 - 10 = 3.
    /// </summary>
    public bool IsVisible(float x, float z, int w, int h) =>
        IsSubVisible(Mathf.RoundToInt(x / cellSize) - originCol, Mathf.RoundToInt(z / cellSize) - originRow, w, h);

    /// <summary>Sets no flag: a border ribbon on this ground gets no triangles.</summary>
    public void ValidGroups(float x, float z, ref bool blend, ref bool low, ref bool high)
    {
    }

    /// <summary>
    /// Uses world rather than window coordinates, so the texture stays in place as the window moves
    /// and copied coordinates remain valid.
    /// </summary>
    public Vector2 GetUV(float x, float z) => new(uvScale * x, uvScale * z);

    public Color GetColor(float x, float z)
    {
        // Full coverage of 1 gives 0.2 in each colour channel; alpha stays 1 here.
        float k = 0.2f * GetInAlliance(x, z);
        return new Color(k, k, k, 1f);
    }

    /// <summary>Weight 0..1 of layer <paramref name="k"/> at world (x, z).</summary>
    public float LayerWeight(int k, float x, float z) =>
        LayerWeight(MatLayer, Math.Max(ConfigWidth, ConfigHeight), k, x, z, blackPower ??= GetBlackLayerPower);

    /// <summary>
    /// Created on first use and kept, so the eight weight calls per vertex do not each allocate a
    /// delegate. It binds to the virtual method, so an override is honoured.
    /// </summary>
    private Func<float, float, float, float>? blackPower;

    /// <summary>
    /// The layer rule shared with the tuning tool: layer 0 masks every layer by its own noise, the last
    /// layer follows the black area (<paramref name="blackLayerPower"/>), the others their own noise.
    /// </summary>
    internal static float LayerWeight(KdTerrainLayerInfo[] layers, int mapSize, int k, float x, float z, Func<float, float, float, float> blackLayerPower)
    {
        // Entries past the eighth are ignored, which also makes index 7 the last layer when there
        // are more.
        int count = Math.Min(layers.Length, MaxLayers);
        if (k < 0 || k >= count)
        {
            return 0f;
        }
        // At least 1, so an empty map does not divide by zero below.
        float size = Math.Max(1, mapSize);
        var l0 = layers[0];
        float baseMask = 1f;
        if (l0.NoiseScale > 0f)
        {
            float n = MathF.Min(1f, PerlinNoise.Get(l0.UVOffset.x + l0.NoiseScale / size * x, l0.UVOffset.y + l0.NoiseScale / size * z));
            float r = l0.NoiseRange, m = l0.MarginSize;
            // Ramps from 0 at r - m to 1 at r. With r = 0.4 and m = 0.1, noise 0.35 gives 1 - 0.05
            // / 0.1 = 0.5. A zero margin makes a hard step and avoids the division.
            baseMask = n < r - m ? 0f : n > r ? 1f : m > 0f ? 1f - (r - n) / m : 1f;
        }
        // Tested before the last-layer case, so a sole layer is drawn by its mask alone.
        if (k == 0)
        {
            return baseMask;
        }
        var layer = layers[k];
        // Comes before the NoiseScale test, so a scale of 0 still asks for the black-area
        // strength, with frequency 0.
        if (k == count - 1)
        {
            return baseMask * blackLayerPower(x, z, layer.NoiseScale / size);
        }
        if (layer.NoiseScale <= 0f)
        {
            return 0f;
        }
        float nk = MathF.Min(1f, PerlinNoise.Get(layer.NoiseScale / size * x + layer.UVOffset.x, layer.NoiseScale / size * z + layer.UVOffset.y));
        float rk = layer.NoiseRange, mk = layer.MarginSize;
        if (nk > rk + mk)
        {
            return baseMask;
        }
        // This fade lies above the threshold, unlike layer 0's, which lies below it. With rk = 0.4
        // and mk = 0.1, noise 0.45 gives half of baseMask.
        return nk < rk ? 0f : mk > 0f ? baseMask * (nk - rk) / mk : baseMask;
    }

    /// <summary>The black-area strength rule with an explicit centre, radius and ramp divisor.</summary>
    internal static float BlackLayerPower(float x, float z, float freq, float centreX, float centreZ, float radius, float divisor)
    {
        float n = PerlinNoise.Get(x * freq, z * freq);
        // The larger axis distance counts, so the area is a square around the centre, and its edge
        // is already outside.
        float dx = MathF.Abs(x - centreX), dz = MathF.Abs(z - centreZ);
        if (dx >= radius || dz >= radius)
        {
            return 0f;
        }
        float t = (radius - MathF.Max(dx, dz)) / divisor;
        // The ramp stays faint and then jumps to 1 once t reaches 1. With radius 10, divisor 4 and
        // distance 8, t is 0.5; noise 0.7 gives 0.05 × 1.5 × 0.5 = 0.0375. Noise below 0.45 cannot
        // lower the result under 0.05 × t.
        return t < 1f ? 0.05f * MathF.Max(t, (2f * n + 0.1f) * t) : 1f;
    }

    public Vector4 LayerWeights0To3(float x, float z) => new(LayerWeight(0, x, z), LayerWeight(1, x, z), LayerWeight(2, x, z), LayerWeight(3, x, z));

    public Vector4 LayerWeights4To7(float x, float z) => new(LayerWeight(4, x, z), LayerWeight(5, x, z), LayerWeight(6, x, z), LayerWeight(7, x, z));

    /// <summary>The next build starts from scratch, as after a zoom change.</summary>
    internal void ForgetPrevious() => cellSize = 0f;

    public override void BeginAt(int originCol, int originRow)
    {
        // Saved before meshOrigin is overwritten, because originShift needs both. The base method
        // is not called, so that an overridden TerrianPos sets the origin.
        var oldOrigin = meshOrigin;
        mesh?.Clear(true);
        meshOrigin = TerrianPos;
        float unit = UnitSubSize;
        // Only the cell size is compared. After a far move this is still true, and quads without a
        // previous counterpart are built one by one.
        reusePrevious = cellSize == unit;
        if (!reusePrevious)
        {
            cellSize = unit;
        }
        else
        {
            prevOriginCol = this.originCol;
            prevOriginRow = this.originRow;
            // Keeps world positions fixed: with the old origin at 100 and the new at 110, the
            // shift is -10, so a vertex stored at 15 becomes 5, still world 115.
            originShift = oldOrigin - meshOrigin;
            (vertexByKey, prevVertexByKey) = (prevVertexByKey, vertexByKey);
            (currentVertices, prevVertices) = (prevVertices, currentVertices);
            (colours, prevColours) = (prevColours, colours);
            (currentTriangles, prevTriangles) = (prevTriangles, currentTriangles);
            (currentUVs, prevUVs) = (prevUVs, currentUVs);
            (weights0To3, prevWeights0To3) = (prevWeights0To3, weights0To3);
            (weights4To7, prevWeights4To7) = (prevWeights4To7, weights4To7);
        }
        // Clearing follows the swap, so it empties the older buffers and leaves the last build
        // readable in the prev ones.
        vertexCount = 0;
        vertexByKey.Clear();
        currentVertices.Clear();
        currentUVs.Clear();
        colours.Clear();
        currentTriangles.Clear();
        weights0To3.Clear();
        weights4To7.Clear();
        weightSum0To3 = default;
        weightSum4To7 = default;
        activeLayers.Clear();
        this.originCol = originCol;
        this.originRow = originRow;
        allianceChanged = IsAllianceChanged;
    }

    public override void MoveTo(int originCol, int originRow)
    {
        if (mesh == null)
        {
            return;
        }
        BeginAt(originCol, originRow);
        var spans = visibleSubs;
        // Stops at the window height or at the last complete pair, whichever comes first.
        for (int r = 0; r < rows && r * 2 + 1 < spans.Length; r++)
        {
            int first = spans[r * 2], last = spans[r * 2 + 1];
            // A span counts as empty when its ends are equal, although last is otherwise included.
            if (first >= last)
            {
                continue;
            }
            for (int c = first; c <= last && c < cols; c++)
            {
                // Finds the same world cell in the previous window: if originCol went from 10 to
                // 12, column 0 now was column 2 then. Cells outside that window, or not drawn in
                // it, fall through to BuildQuad.
                int pc = c + this.originCol - prevOriginCol, pr = r + this.originRow - prevOriginRow;
                if (reusePrevious && pc >= 0 && pc < cols && pr >= 0 && pr < rows && ReuseQuad(c, r, pc, pr))
                {
                    continue;
                }
                BuildQuad(c, r);
            }
        }
        mesh.SetVertices(currentVertices);
        mesh.SetUVs(0, currentUVs);
        mesh.SetColors(colours);
        mesh.SetTriangles(currentTriangles, 0);
        mesh.SetUVs(1, weights0To3);
        mesh.SetUVs(2, weights4To7);
        mesh.RecalculateNormals();
        ApplyLayerMaterials();
    }

    /// <summary>
    /// Column in the high 16 bits, row in the low 16, so corners stay distinct while both fit in 16
    /// bits. Column 2, row 3 gives 0x00020003.
    /// </summary>
    private static uint Key(int c, int r) => ((uint)c << 16) | ((uint)r & 0xFFFF);

    private void BuildQuad(int c, int r)
    {
        quadScratch[0] = GetVertexIndex(c, r);
        quadScratch[1] = GetVertexIndex(c + 1, r);
        quadScratch[2] = GetVertexIndex(c, r + 1);
        quadScratch[3] = GetVertexIndex(c + 1, r + 1);
        AddQuadTriangles(currentTriangles);
    }

    private int GetVertexIndex(int c, int r)
    {
        uint key = Key(c, r);
        if (vertexByKey.TryGetValue(key, out var index))
        {
            return index;
        }
        // Sampling uses world coordinates; only the stored position is made relative to
        // meshOrigin.
        float x = cellSize * (c + originCol), z = cellSize * (r + originRow);
        currentVertices.Add(new Vector3(x, CalY(x, z), z) - meshOrigin);
        currentUVs.Add(GetUV(x, z));
        colours.Add(GetColor(x, z));
        var w0 = LayerWeights0To3(x, z);
        var w1 = LayerWeights4To7(x, z);
        weights0To3.Add(w0);
        weights4To7.Add(w1);
        weightSum0To3 += w0;
        weightSum4To7 += w1;
        // Equals the index of the entries just added, provided every list above received exactly
        // one.
        index = vertexCount++;
        vertexByKey[key] = index;
        return index;
    }

    private bool ReuseQuad(int c, int r, int pc, int pr)
    {
        // All four corners are checked before any is copied, so a failed attempt leaves no stray
        // vertices or weights behind.
        if (!prevVertexByKey.TryGetValue(Key(pc, pr), out var p0) || !prevVertexByKey.TryGetValue(Key(pc + 1, pr), out var p1)
            || !prevVertexByKey.TryGetValue(Key(pc, pr + 1), out var p2) || !prevVertexByKey.TryGetValue(Key(pc + 1, pr + 1), out var p3))
        {
            return false;
        }
        quadScratch[0] = CopyCorner(p0, c, r);
        quadScratch[1] = CopyCorner(p1, c + 1, r);
        quadScratch[2] = CopyCorner(p2, c, r + 1);
        quadScratch[3] = CopyCorner(p3, c + 1, r + 1);
        AddQuadTriangles(currentTriangles);
        return true;
    }

    private int CopyCorner(int p, int c, int r)
    {
        int index = CopyPreviousVertex(p);
        // Each copied quad gets four vertices of its own. Only the first copy of a corner is
        // registered, for newly built neighbours to share and for the next build to find.
        vertexByKey.TryAdd(Key(c, r), index);
        return index;
    }

    private int CopyPreviousVertex(int p)
    {
        // Height is carried over with the shift and not asked from the terrain again; weights are
        // copied too, so changed layer settings need ForgetPrevious to show.
        var position = prevVertices[p] + originShift;
        currentVertices.Add(position);
        currentUVs.Add(prevUVs[p]);
        var w0 = prevWeights0To3[p];
        var w1 = prevWeights4To7[p];
        weights0To3.Add(w0);
        weights4To7.Add(w1);
        weightSum0To3 += w0;
        weightSum4To7 += w1;
        // Colour is the one channel that can go stale between builds, so it is sampled again at
        // the world position when the alliance state changed.
        colours.Add(allianceChanged ? GetColor(position.x + meshOrigin.x, position.z + meshOrigin.z) : prevColours[p]);
        return vertexCount++;
    }

    private void ApplyLayerMaterials()
    {
        for (int i = 0; i < 4; i++)
        {
            if (weightSum0To3[i] > 0f)
            {
                activeLayers.Add(i);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            if (weightSum4To7[i] > 0f)
            {
                activeLayers.Add(i + 4);
            }
        }
        if (meshRenderer == null)
        {
            return;
        }
        int key = LayerSetKey(activeLayers);
        if (!materialSets.TryGetValue(key, out var set))
        {
            // Slot i belongs to the i-th active layer. A layer without a material leaves its slot
            // null, so later layers keep their slots.
            set = new Material?[activeLayers.Count];
            for (int i = 0; i < activeLayers.Count; i++)
            {
                int b = activeLayers[i];
                if (b >= MatLayer.Length || MatLayer[b].Mat == null)
                {
                    continue;
                }
                // Later layers get higher queues: active layers 0, 2 and 5 get 1991, 1992 and
                // 1993.
                var m = new Material(MatLayer[b].Mat!) { RenderQueue = BaseRenderQueue + i };
                // The weight is stored by layer, so the mask selects the layer's own channel.
                var oneHot = OneHot(b % 4);
                // One mask has a single 1 and the other is zero. Layer 5 sets LayerMask0 to zero
                // and LayerMask1 to (0, 1, 0, 0).
                m.SetVector(layerMask0, b < 4 ? oneHot : Vector4.zero);
                m.SetVector(layerMask1, b < 4 ? Vector4.zero : oneHot);
                set[i] = m;
            }
            materialSets[key] = set;
        }
        // Cached sets keep their identity, so a reference check is enough to skip assigning the
        // same materials again.
        if (!ReferenceEquals(set, appliedSet))
        {
            meshRenderer.SharedMaterials = set;
            appliedSet = set;
        }
    }

    private Material?[]? appliedSet;

    private static Vector4 OneHot(int i) => i switch
    {
        0 => new Vector4(1f, 0f, 0f, 0f),
        1 => new Vector4(0f, 1f, 0f, 0f),
        2 => new Vector4(0f, 0f, 1f, 0f),
        _ => new Vector4(0f, 0f, 0f, 1f),
    };

    protected override void OnDestroy()
    {
        // These material copies were created here and belong to this component; the source
        // materials in MatLayer are left alone. The base call then destroys the mesh.
        foreach (var set in materialSets.Values)
        {
            foreach (var m in set)
            {
                Destroy(m);
            }
        }
        materialSets.Clear();
        base.OnDestroy();
    }
}
