using System.Collections;
using Engine;
using Engine.Rendering;
using Host.Content.Bundles;
using Host.Content.Res;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Terrain.Procedural;

/// <summary>
/// One territory border: a ribbon following the outline rings (three ground layer groups) and a band along
/// its outer edge. Geometry is built on a worker by <see cref="BoundaryCoroutine"/> and uploaded here on
/// the main thread. Main thread only.
/// </summary>
public sealed class TerrainBoundary : Behaviour
{
    /// <summary>The band's template: a child with a mesh filter and a renderer.</summary>
    public const string OutlinePrefab = "TerrianOutline.prefab";

    private static readonly int[] degenerate = [0, 0, 0];

    private MeshRenderer? ribbonRenderer;
    private MeshRenderer? bandRenderer;
    private Mesh? ribbonMesh;
    private Mesh? bandMesh;
    private Material? bandMaterial;
    private StringBytes?[]? pendingOutlines;
    private BoundaryCoroutine? builder = new();
    private Color color = Color.white;

    /// <summary>Uploads done so far (for tests and diagnostics).</summary>
    public int UploadCount { get; private set; }

    /// <summary>The builder (null once destroyed).</summary>
    internal BoundaryCoroutine? Builder => builder;

    /// <summary>The ribbon mesh.</summary>
    public Mesh? RibbonMesh => ribbonMesh;

    /// <summary>The band mesh.</summary>
    public Mesh? BandMesh => bandMesh;

    /// <summary>Band colour of the next build.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether the border draws.</summary>
    public bool Visible
    {
        get => ribbonRenderer != null && ribbonRenderer.Enabled;
        set
        {
            if (ribbonRenderer == null || ribbonRenderer.Enabled == value)
            {
                return;
            }
            ribbonRenderer.Enabled = value;
            if (bandRenderer != null)
            {
                bandRenderer.Enabled = value;
            }
        }
    }

    /// <summary>Prepares the meshes and the band child, and starts waiting for outlines; a second call only takes the new sizes.</summary>
    public void Setup(ITerrainMesh groundMesh, float width, float jitter, int segmentsPerCell, float insideThick)
    {
        if (builder == null)
        {
            return;
        }
        builder.Setup(groundMesh, width, jitter, segmentsPerCell, insideThick);
        // Set up again: the new sizes only. A second band and build routine would leave a stale band
        // drawn and let two builds run on the one builder's lists at once.
        if (ribbonMesh != null)
        {
            return;
        }
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        ribbonRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        ribbonMesh = new Mesh { Name = "border ribbon" };
        ribbonMesh.MarkDynamic();
        filter.SharedMesh = ribbonMesh;

        var band = InstantiateBand();
        band.Transform.SetParent(Transform, false);
        var bandFilter = band.GetComponent<MeshFilter>() ?? band.AddComponent<MeshFilter>();
        bandMesh = new Mesh { Name = "border band" };
        bandMesh.MarkDynamic();
        bandFilter.SharedMesh = bandMesh;
        bandRenderer = band.GetComponent<MeshRenderer>() ?? band.AddComponent<MeshRenderer>();
        StartCoroutine(Run());
    }

    private static GameObject InstantiateBand()
    {
        if (BundleManager.Instance.GetAsset(OutlinePrefab, typeof(GameObject)) is GameObject template)
        {
            return Instantiate(template);
        }
        Logger.LogError(OutlinePrefab + " is missing; the border band has no material");
        return new GameObject("TerrianOutline");
    }

    /// <summary>Outlines (packed float pairs) to build next; a newer call before the build starts replaces them.</summary>
    public void InitiateByBytes(StringBytes?[]? outlines)
    {
        Visible = true;
        pendingOutlines = outlines ?? [];
    }

    /// <summary>Band width, u step per point and line texture of the next build.</summary>
    public void ChangeLine(float insideThick, float lineUGap, string? textureName)
    {
        if (builder == null)
        {
            return;
        }
        builder.insideThick = insideThick;
        builder.LineUGap = lineUGap;
        if (bandRenderer != null)
        {
            bandMaterial = bandRenderer.Material;
            if (bandMaterial != null && textureName != null)
            {
                bandMaterial.MainTexture = ResManager.Instance?.GetTexture(textureName) as Texture;
            }
        }
    }

    private IEnumerator Run()
    {
        while (true)
        {
            var current = builder;
            if (current == null)
            {
                yield break;
            }
            if (pendingOutlines == null)
            {
                yield return null;
                continue;
            }
            current.Start(pendingOutlines, color);
            pendingOutlines = null;
            yield return current;
            if (builder != current || current.canceled)
            {
                continue;
            }
            Upload(current);
            yield return null;
        }
    }

    internal void Upload(BoundaryCoroutine b)
    {
        if (ribbonMesh != null)
        {
            ribbonMesh.Clear(true);
            if (b.ribbonVertices.Count > 0)
            {
                ribbonMesh.SetVertices(b.ribbonVertices);
                ribbonMesh.SetUVs(0, b.ribbonUVs);
                ribbonMesh.SetColors(b.ribbonColours);
                ribbonMesh.SubMeshCount = 3;
                SetOrDegenerate(ribbonMesh, b.ribbonTriangles0, 0);
                SetOrDegenerate(ribbonMesh, b.ribbonTriangles1, 1);
                SetOrDegenerate(ribbonMesh, b.ribbonTriangles2, 2);
                ribbonMesh.RecalculateNormals();
            }
        }
        if (bandMesh != null)
        {
            bandMesh.Clear(true);
            if (b.bandVertices.Count > 0)
            {
                bandMesh.SetVertices(b.bandVertices);
                bandMesh.SetUVs(0, b.bandUVs);
                bandMesh.SetColors(b.bandColours);
                bandMesh.SubMeshCount = 1;
                SetOrDegenerate(bandMesh, b.bandTriangles, 0);
            }
        }
        UploadCount++;
    }

    private static void SetOrDegenerate(Mesh mesh, List<int> indices, int submesh)
    {
        if (indices.Count == 0)
        {
            mesh.SetTriangles(degenerate, submesh);
        }
        else
        {
            mesh.SetTriangles(indices, submesh);
        }
    }

    protected override void OnDestroy()
    {
        Destroy(ribbonMesh);
        Destroy(bandMesh);
        Destroy(bandMaterial);
        ribbonMesh = bandMesh = null;
        bandMaterial = null;
        if (builder != null)
        {
            builder.canceled = true;
            builder = null;
        }
        base.OnDestroy();
    }
}
