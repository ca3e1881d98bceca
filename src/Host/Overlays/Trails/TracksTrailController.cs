/*
 * Keeps a unit's track marks in a ring and turns them into one mesh of joined quads. AddTrail
 * overwrites the oldest slot, links the mark to its predecessor and sets meshDirty. The coroutine
 * begun in Start checks that flag at the end of each frame and calls RebuildMesh, which refills
 * the shared arrays and uploads them whole. Mark numbers keep growing; the remainder by the ring
 * size gives the slot.
 */
using System.Collections;
using Engine;
using Engine.Rendering;

namespace Host.Overlays.Trails;

/// <summary>
/// The tracks a moving unit leaves: a dark ribbon through the last 160 marks, lifted off the ground and
/// fading, rebuilt at the end of any frame in which marks were added. Main thread only.
/// </summary>
public sealed class TracksTrailController : Behaviour
{
    /// <summary>Ring size.</summary>
    public const int maxSections = 160;

    /// <summary>Lift along the normal.</summary>
    public const float groundOffset = 0.1f;

    private readonly MarkSection[] sections = new MarkSection[maxSections];
    private bool meshDirty;
    private MeshFilter? meshFilter;
    /// <summary>
    /// Counts the marks added so far and is not capped at the ring size; it is also the next mark's
    /// number.
    /// </summary>
    private int sectionCount;
    /// <summary>
    /// Room for one quad per mark: four vertices and six indices. The arrays are reused by each
    /// rebuild.
    /// </summary>
    private readonly Vector3[] vertices = new Vector3[maxSections * 4];
    private readonly Vector3[] normals = new Vector3[maxSections * 4];
    private readonly Vector4[] tangents = new Vector4[maxSections * 4];
    private readonly Color[] colours = new Color[maxSections * 4];
    private readonly Vector2[] uvs = new Vector2[maxSections * 4];
    private readonly int[] triangles = new int[maxSections * 6];
    private Mesh? mesh;
    /// <summary>
    /// Number of the newest mark, -1 before the first.
    /// </summary>
    private int lastSection = -1;
    private static readonly WaitForEndOfFrame endOfFrame = new();

    /// <summary>Opacity lost per second of fade time.</summary>
    public float fadeRate = 0.3f;

    /// <summary>Quads written by the last rebuild.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The mesh being filled.</summary>
    public Mesh? TrailMesh => mesh;

    /// <summary>The mark in ring slot <paramref name="slot"/> (tests).</summary>
    internal MarkSection Section(int slot) => sections[slot];

    protected override void Awake()
    {
        for (int i = 0; i < maxSections; i++)
        {
            sections[i] = new MarkSection();
        }
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mesh = meshFilter.SharedMesh;
        if (mesh == null)
        {
            mesh = new Mesh { Name = "tracks" };
            mesh.MarkDynamic();
            meshFilter.SharedMesh = mesh;
        }
        // Each quad has the same texture corners wherever it lies, so these are written once and
        // rebuilds only upload them.
        for (int q = 0; q < maxSections; q++)
        {
            uvs[q * 4] = new Vector2(0f, 0f);
            uvs[q * 4 + 1] = new Vector2(1f, 0f);
            uvs[q * 4 + 2] = new Vector2(0f, 1f);
            uvs[q * 4 + 3] = new Vector2(1f, 1f);
        }
    }

    protected override void Start() => StartCoroutine(EndOfFrames());

    private IEnumerator EndOfFrames()
    {
        while (true)
        {
            // Waiting for the end of the frame lets several marks added in one frame share a
            // single rebuild.
            yield return endOfFrame;
            if (meshDirty)
            {
                meshDirty = false;
                RebuildMesh();
            }
        }
    }

    /// <summary>Adds a mark continuing from the previous one; returns its number.</summary>
    public int AddTrail(Vector3 position, Vector3 normal, float intensity, float width)
    {
        // Mark 160 lands in slot 0 and replaces mark 0.
        var m = sections[sectionCount % maxSections];
        m.pos = position + normal * groundOffset;
        m.normal = normal;
        float i = MathF.Min(intensity, 1f);
        // MathF.Min passes NaN through, so it is caught here. An intensity of -1 keeps the
        // computed alpha below zero.
        m.intensity = i < 0f || float.IsNaN(i) ? -1f : i;
        m.lastIndex = lastSection;
        m.fadeTime = 0f;
        if (lastSection != -1)
        {
            var p = sections[lastSection % maxSections];
            // Points across the track, at right angles to both the travel direction and the ground
            // normal; half the width goes to either side.
            var side = Vector3.Cross(m.pos - p.pos, normal).normalized;
            m.posl = m.pos + side * (width * 0.5f);
            m.posr = m.pos - side * (width * 0.5f);
            m.tangent = new Vector4(side.x, side.y, side.z, 1f);
            // The first mark had no travel direction when it was added, so it takes the second
            // mark's edges. The quad between those two therefore has no area.
            if (p.lastIndex == -1)
            {
                p.tangent = m.tangent;
                p.posl = m.posl;
                p.posr = m.posr;
            }
        }
        int index = sectionCount;
        sectionCount++;
        lastSection++;
        meshDirty = true;
        return index;
    }

    internal void RebuildMesh()
    {
        if (mesh == null)
        {
            return;
        }
        mesh.Clear(true);
        int q = 0;
        float dt = Time.deltaTime;
        int n = Math.Min(sectionCount, maxSections);
        // The whole index array is uploaded, so old indices would redraw quads from an earlier
        // rebuild. Zeroed triangles have no area.
        Array.Clear(triangles);
        for (int j = 0; j < n; j++)
        {
            var s = sections[j];
            // Skips marks whose predecessor is overwritten or is the oldest left. With 200 added,
            // the ring holds 40 to 199: mark 40 would join to 39, whose slot now holds 199, and
            // mark 41 is dropped too, leaving 158 quads.
            if (s.lastIndex == -1 || s.lastIndex <= sectionCount - maxSections)
            {
                continue;
            }
            var p = sections[s.lastIndex % maxSections];
            int v = q * 4;
            vertices[v] = p.posl;
            vertices[v + 1] = p.posr;
            vertices[v + 2] = s.posl;
            vertices[v + 3] = s.posr;
            normals[v] = normals[v + 1] = p.normal;
            normals[v + 2] = normals[v + 3] = s.normal;
            tangents[v] = tangents[v + 1] = p.tangent;
            tangents[v + 2] = tangents[v + 3] = s.tangent;
            // Fade time grows only during a rebuild, by that frame's delta, so a trail that gets
            // no new marks keeps its opacity. At the default rate, full intensity reaches zero
            // after about 3.3 seconds of it.
            s.fadeTime += dt;
            colours[v] = colours[v + 1] = new Color(0f, 0f, 0f, p.intensity - s.fadeTime * fadeRate);
            colours[v + 2] = colours[v + 3] = new Color(0f, 0f, 0f, s.intensity - s.fadeTime * fadeRate);
            int t = q * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 1;
            q++;
        }
        QuadCount = q;
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTangents(tangents);
        mesh.SetTriangles(triangles, 0);
        mesh.SetColors(colours);
        mesh.SetUVs(0, uvs);
    }

    protected override void OnDestroy()
    {
        // The name and identity checks keep a differently named mesh that was already on the
        // filter from being destroyed with this component.
        if (meshFilter != null && mesh != null && meshFilter.SharedMesh == mesh && mesh.Name == "tracks")
        {
            Destroy(mesh);
        }
        base.OnDestroy();
    }
}
