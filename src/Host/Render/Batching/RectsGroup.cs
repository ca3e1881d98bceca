using Engine;
using Engine.Rendering;
using Host.Content.Bundles;
using Host.Core.Logging;

namespace Host.Render.Batching;

/// <summary>
/// Draws many strip members (<see cref="IRects"/>) that share one material as one mesh and one draw
/// call. Members own consecutive vertex ranges in the group's buffers; removed ranges are reclaimed
/// late in the frame and the mesh is uploaded at most once per frame, after every update. Buffers
/// grow by doubling and never shrink. Main thread only.
/// </summary>
public sealed class RectsGroup : Behaviour
{
    /// <summary>Prefix of the group's scene object name.</summary>
    public const string ObjectPrefix = "batch_";

    [NonSerialized] internal Material? material;
    [NonSerialized] internal bool ownsMaterial;
    [NonSerialized] internal MeshFilter? meshFilter;
    [NonSerialized] internal Mesh? mesh;
    [NonSerialized] internal int vertexCount;
    [NonSerialized] internal Vector3[] vertices = [];
    [NonSerialized] internal Vector2[]? uvs;
    [NonSerialized] internal Vector2[]? uv2s;
    [NonSerialized] internal Color[]? colors;
    [NonSerialized] internal readonly List<int> triangles = [];
    [NonSerialized] internal readonly List<IRects> members = [];
    [NonSerialized] internal bool meshDirty;
    [NonSerialized] internal bool needsCompaction;
    [NonSerialized] internal bool hasUV;
    [NonSerialized] internal bool hasUV2;
    [NonSerialized] internal bool hasColor;
    [NonSerialized] private bool hasNormal;
    [NonSerialized] private MeshRenderer? meshRenderer;
    [NonSerialized] private Action? lateStep;

    /// <summary>Where <see cref="Create"/> finds materials by name; the bundle manager unless a test replaces it.</summary>
    internal static Func<string, Material?> MaterialSource { get; set; } = DefaultMaterialSource;

    /// <summary>The group's one material.</summary>
    public Material? Material => material;

    /// <summary>Whether the group's scene object is active; writing shows or hides every member at once.</summary>
    public bool active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    /// <summary>Normals are recomputed at every upload.</summary>
    public bool HasNormal
    {
        get => hasNormal;
        set
        {
            if (value != hasNormal)
            {
                hasNormal = value;
                meshDirty = true;
            }
        }
    }

    /// <summary>Vertex capacity of the buffers.</summary>
    public int Capacity => vertices.Length;

    /// <summary>Vertices in use (the end of the last placed range).</summary>
    public int VertexCount => vertexCount;

    /// <summary>Placed members.</summary>
    public int MemberCount => members.Count;

    /// <summary>The batched mesh; null until the first member is added.</summary>
    public Mesh? Mesh => mesh;

    /// <summary>
    /// A group for the material asset of that name. A name no bundle holds is logged and the group
    /// draws with an owned fallback material, so callers always get a working group.
    /// </summary>
    public static RectsGroup Create(string materialName, bool hasUV, bool hasColor, bool hasUV2)
    {
        var found = materialName == null ? null : MaterialSource(materialName);
        if (found == null)
        {
            Logger.LogError("RectsGroup: no material named " + materialName);
            var fallback = new Material(Shader.Find(null)) { Name = materialName ?? "missing" };
            return CreateWithMaterial(fallback, true, hasUV, hasColor, hasUV2);
        }
        return CreateWithMaterial(found, false, hasUV, hasColor, hasUV2);
    }

    /// <summary>A group on a new root object "batch_" + the material's name; no mesh until the first member.</summary>
    public static RectsGroup CreateWithMaterial(Material material, bool ownsMaterial, bool hasUV, bool hasColor, bool hasUV2)
    {
        ArgumentNullException.ThrowIfNull(material);
        var go = new GameObject(ObjectPrefix + material.Name);
        var group = go.AddComponent<RectsGroup>();
        group.material = material;
        group.ownsMaterial = ownsMaterial;
        group.hasUV = hasUV;
        group.hasColor = hasColor;
        group.hasUV2 = hasUV2;
        group.EnsureLateStep();
        return group;
    }

    /// <summary>
    /// Replaces the material and the channel choice. Every channel buffer is brought to the
    /// capacity (made, or dropped when switched off) and the members refill it, so a channel
    /// switched on later never holds a stale or short array. A replaced owned material is destroyed.
    /// </summary>
    public void Configure(Material material, bool ownsMaterial, bool hasUV, bool hasColor, bool hasUV2)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (this.ownsMaterial && !ReferenceEquals(this.material, material) && IsAlive(this.material))
        {
            DestroyImmediate(this.material);
        }
        this.material = material;
        this.ownsMaterial = ownsMaterial;
        if (meshRenderer != null)
        {
            meshRenderer.SharedMaterial = material;
        }
        var newUV = hasUV && !this.hasUV;
        var newColor = hasColor && !this.hasColor;
        var newUV2 = hasUV2 && !this.hasUV2;
        this.hasUV = hasUV;
        this.hasColor = hasColor;
        this.hasUV2 = hasUV2;
        var n = vertices.Length;
        uvs = hasUV ? Fit(uvs, n) : null;
        colors = hasColor ? Fit(colors, n) : null;
        uv2s = hasUV2 ? Fit(uv2s, n) : null;
        if (newUV || newColor || newUV2)
        {
            foreach (var m in members)
            {
                Refresh(m, false, newUV, newColor, newUV2);
            }
        }
        meshDirty = true;
    }

    /// <summary>Destroys the group's scene object (and with it the group).</summary>
    public void Destroy() => Destroy(GameObject);

    /// <summary>
    /// Places <paramref name="member"/> at the end of the buffers and fills every channel the
    /// group keeps. A member without segments or already placed (here or elsewhere) is refused.
    /// </summary>
    public void Add(IRects member)
    {
        ArgumentNullException.ThrowIfNull(member);
        EnsureMesh();
        if (member.Segments <= 0 || member.StartIndex >= 0)
        {
            return;
        }
        member.StartIndex = vertexCount;
        members.Add(member);
        vertexCount += 2 * member.Segments + 2;
        member.AddTriangles(triangles);
        if (vertices.Length < vertexCount)
        {
            var c = vertices.Length;
            while (c < vertexCount)
            {
                c = Math.Max(c, 1) * 2;
            }
            Grow(c);
        }
        Refresh(member, true, uvs != null, colors != null, uv2s != null);
    }

    /// <summary>Unplaces a member of this group at once; its range is reclaimed late in the frame.</summary>
    public void Remove(IRects member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var at = IndexOf(member);
        if (at < 0)
        {
            return;
        }
        members.RemoveAt(at);
        member.StartIndex = -1;
        needsCompaction = true;
    }

    /// <summary>Refills the channels asked for (placing the member first when it is not placed).</summary>
    public void Refresh(IRects member, bool vertices, bool uvs, bool colors, bool uv2s)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (member.StartIndex < 0)
        {
            Add(member);
            return;
        }
        if (!(vertices || uvs || colors || uv2s))
        {
            return;
        }
        meshDirty = true;
        if (vertices)
        {
            member.FillVertices(this.vertices);
        }
        if (uvs && this.uvs != null)
        {
            member.FillUVs(this.uvs);
        }
        if (colors && this.colors != null)
        {
            member.FillColor(this.colors);
        }
        if (uv2s && this.uv2s != null)
        {
            member.FillUV2s(this.uv2s);
        }
    }

    /// <summary>Compaction and upload; runs after every update of the frame.</summary>
    internal void LateStep()
    {
        if (needsCompaction)
        {
            needsCompaction = false;
            Compact();
        }
        if (!meshDirty || mesh == null)
        {
            return;
        }
        meshDirty = false;
        mesh.Clear(false);
        if (vertices.Length == 0)
        {
            return;
        }
        mesh.SetVertices(vertices);
        if (uvs != null)
        {
            mesh.SetUVs(0, uvs);
        }
        if (colors != null)
        {
            mesh.SetColors(colors);
        }
        if (uv2s != null)
        {
            mesh.SetUVs(1, uv2s);
        }
        mesh.SetTriangles(triangles, 0, true);
        if (hasNormal)
        {
            mesh.RecalculateNormals();
        }
    }

    /// <summary>Closes the holes of removed members, moving each run of touching ranges with one block move per buffer.</summary>
    internal void Compact()
    {
        vertexCount = 0;
        triangles.Clear();
        var i = 0;
        while (i < members.Count)
        {
            var destination = vertexCount;
            var source = members[i].StartIndex;
            // The run: members whose old ranges touch.
            while (true)
            {
                var m = members[i];
                var old = m.StartIndex;
                var size = 2 * m.Segments + 2;
                m.StartIndex = vertexCount;
                vertexCount += size;
                m.AddTriangles(triangles);
                i++;
                if (i >= members.Count || members[i].StartIndex - old != size)
                {
                    break;
                }
            }
            if (source != destination)
            {
                var count = vertexCount - destination;
                Array.Copy(vertices, source, vertices, destination, count);
                if (uvs != null)
                {
                    Array.Copy(uvs, source, uvs, destination, count);
                }
                if (colors != null)
                {
                    Array.Copy(colors, source, colors, destination, count);
                }
                if (uv2s != null)
                {
                    Array.Copy(uv2s, source, uv2s, destination, count);
                }
                BlockMoves++;
            }
        }
        meshDirty = true;
    }

    /// <summary>Runs moved by compactions so far (tests).</summary>
    internal int BlockMoves { get; private set; }

    protected override void Awake() => EnsureLateStep();

    protected override void OnDestroy()
    {
        if (lateStep != null)
        {
            EngineLoop.RemoveLateHook(lateStep);
            lateStep = null;
        }
        // Members of a gone group are no longer placed anywhere.
        foreach (var m in members)
        {
            m.StartIndex = -1;
        }
        members.Clear();
        if (mesh != null)
        {
            DestroyImmediate(mesh);
            mesh = null;
        }
        if (ownsMaterial && IsAlive(material))
        {
            DestroyImmediate(material);
        }
    }

    private void EnsureLateStep()
    {
        if (lateStep == null && !IsDestroyed)
        {
            lateStep = LateStep;
            EngineLoop.AddLateHook(lateStep);
        }
    }

    private void EnsureMesh()
    {
        if (mesh != null)
        {
            return;
        }
        EnsureLateStep();
        mesh = new Mesh { Name = GameObject.Name };
        mesh.MarkDynamic();
        meshFilter = GameObject.EnsureComponent<MeshFilter>();
        meshFilter.SharedMesh = mesh;
        meshRenderer = GameObject.EnsureComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = material;
        meshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    private void Grow(int n)
    {
        if (vertices.Length >= n)
        {
            return;
        }
        vertices = Fit(vertices, n);
        uvs = hasUV ? Fit(uvs, n) : uvs;
        uv2s = hasUV2 ? Fit(uv2s, n) : uv2s;
        colors = hasColor ? Fit(colors, n) : colors;
    }

    private static T[] Fit<T>(T[]? old, int n)
    {
        if (old != null && old.Length == n)
        {
            return old;
        }
        var grown = new T[n];
        if (old != null)
        {
            Array.Copy(old, grown, Math.Min(old.Length, n));
        }
        return grown;
    }

    // Members rise by start index, so the member is found by binary search.
    private int IndexOf(IRects member)
    {
        var start = member.StartIndex;
        if (start < 0)
        {
            return -1;
        }
        int lo = 0, hi = members.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var s = members[mid].StartIndex;
            if (s == start)
            {
                return ReferenceEquals(members[mid], member) ? mid : -1;
            }
            if (s < start)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return -1;
    }

    internal static Material? DefaultMaterialSource(string name) => BundleManager.Instance.GetAsset(name, typeof(Material)) as Material;
}
