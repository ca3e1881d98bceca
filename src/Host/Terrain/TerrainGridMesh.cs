using Engine;
using Engine.Rendering;

namespace Host.Terrain;

/// <summary>
/// The build-grid overlay: one quad per visible cell on which something may be built, lifted to the
/// cell's height, faded in and out in a fixed green through the material's "_Color". Main thread only.
/// </summary>
public sealed class TerrainGridMesh : TerrainDynamicMesh
{
    /// <summary>Opacity of the grid when fully shown.</summary>
    public const float maxAlpha = 0.6f;

    /// <summary>Seconds of a fade.</summary>
    public const float fadeTime = GridFade.FadeTime;

    private static readonly int ColorId = Shader.PropertyToID("_Color");

    // Bounds the zoomed grid side (scripts set the zoom), so corner keys stay in range.
    private const float MaxGridSide = 8192f;

    /// <summary>Fade state of the grid.</summary>
    public enum Status
    {
        Hiding = 0,
        FadeIn = 1,
        FadeOut = 2,
        Showing = 3,
    }

    private GridFade fade;
    private int gridLeft;
    private int gridTop;
    private int stride;
    private readonly Dictionary<int, int> vertexIndex = [];
    private readonly Dictionary<int, bool> outerFreeCache = [];

    /// <summary>When false the grid ignores moves, resets and frame updates.</summary>
    public bool isSelfActive = true;

    public Status CurrentStatus => (Status)fade.State;

    /// <summary>Seconds left in the running fade.</summary>
    public float FadeTimer => fade.Timer;

    /// <summary>Seconds the grid stays shown before fading by itself; 0 or less: stays.</summary>
    public float HideDelay => fade.ShowTime;

    /// <summary>Quads of the last rebuild.</summary>
    public int QuadCount => triangles.Count / 6;

    protected override void ResetMesh()
    {
        if (!isSelfActive)
        {
            return;
        }
        base.ResetMesh();
        vertexIndex.Clear();
        vertices.Clear();
        uvs.Clear();
        triangles.Clear();
        vertexCount = 0;
        gridLeft = (int)(origin.x - terrain!.anchorX);
        gridTop = (int)(origin.z - terrain.anchorZ);
    }

    /// <summary>Rebuilds one quad per visible, buildable, free cell of the zoomed window.</summary>
    public override void MoveTo()
    {
        if (!isSelfActive || terrain == null || mesh == null)
        {
            return;
        }
        var t = terrain;
        ResetMesh();
        int n = (int)Math.Clamp(MathF.Round(t.Scale * t.ViewSize, MidpointRounding.AwayFromZero), 0f, MaxGridSide);
        // Key stride: the grid side + 1, so no two corners of one rebuild share a key.
        stride = n + 1;
        outerFreeCache.Clear();
        // Bounded by the grid actually loaded as well: a mini-map may be narrower than the map size the window was set up with.
        var data = TerrainMapData.Data;
        int cols = data == null ? 0 : Math.Min(t.MapCols, data.Columns);
        int rows = data == null ? 0 : Math.Min(t.MapRows, data.Rows);
        // Only rows and columns on the map are walked, so a huge zoom costs no more than the map.
        int rEnd = (int)Math.Min(n, (long)rows - gridTop);
        int cEnd = (int)Math.Min(n, (long)cols - gridLeft);
        for (int r = Math.Max(0, -gridTop); r < rEnd; r++)
        {
            int z = r + gridTop;
            for (int c = Math.Max(0, -gridLeft); c < cEnd; c++)
            {
                int x = c + gridLeft;
                if (!t.IsCellVisible(x, z) || !t.IsGridXZCanBuild(x, z) || !IsOuterFree(t, x, z, c + r * stride))
                {
                    continue;
                }
                float y = TerrainUtils.CalY(x, z);
                quadScratch[0] = Corner(c, r, y);
                quadScratch[1] = Corner(c + 1, r, y);
                quadScratch[2] = Corner(c, r + 1, y);
                quadScratch[3] = Corner(c + 1, r + 1, y);
                AddQuadTriangles(triangles);
            }
        }
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
    }

    private bool IsOuterFree(MyTerrain t, int x, int z, int key)
    {
        if (!outerFreeCache.TryGetValue(key, out bool free))
        {
            free = t.IsOuterCellFree(x, z);
            outerFreeCache.Add(key, free);
        }
        return free;
    }

    private int Corner(int column, int row, float y)
    {
        int key = column + row * stride;
        if (!vertexIndex.TryGetValue(key, out int index))
        {
            index = vertexCount++;
            vertexIndex.Add(key, index);
            vertices.Add(new Vector3(column + gridLeft - origin.x, y - origin.y, row + gridTop - origin.z));
            uvs.Add(new Vector2(column, row));
        }
        return index;
    }

    /// <summary>The material's "_Color": the grid green at opacity max(k, 0.1) · <see cref="maxAlpha"/>.</summary>
    public void SetAlpha(float k)
    {
        var material = meshRenderer?.SharedMaterial;
        material?.SetColor(ColorId, new Color(99f / 255f, 236f / 255f, 45f / 255f, MathF.Max(k, 0.1f) * maxAlpha));
    }

    /// <summary>Shows the grid (fading in from hidden or fading out); it hides itself <paramref name="hideDelay"/> s after showing, never when 0 or less.</summary>
    public void FadeIn(float hideDelay)
    {
        if (fade.FadeIn(hideDelay))
        {
            SetAlpha(0f);
            GameObject.SetActive(true);
        }
    }

    /// <summary>Fades a shown or appearing grid out; nothing on a hidden one.</summary>
    public void FadeOut() => fade.FadeOut();

    protected override void Update()
    {
        if (!isSelfActive)
        {
            return;
        }
        Step(Time.deltaTime);
    }

    /// <summary>Advances the fades by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        fade.Step(dt, out var alpha, out var hide);
        if (alpha >= 0f)
        {
            SetAlpha(alpha);
        }
        if (hide)
        {
            GameObject.SetActive(false);
        }
    }
}
