using Engine;
using Engine.Rendering;
using Host.Terrain;

namespace Host.Battle;

/// <summary>The battle map's grid overlay: one quad per map cell, faded in and out in the grid green through the material's "_Color". Main thread only.</summary>
public sealed class TDGridMesh : TDDynamicMesh
{
    public const float maxAlpha = 0.6f;
    public const float fadeTime = GridFade.FadeTime;

    private static readonly int ColorId = Shader.PropertyToID("_Color");

    public enum Status
    {
        Hiding = 0,
        FadeIn = 1,
        FadeOut = 2,
        Showing = 3,
    }

    private GridFade fade;
    private readonly Dictionary<int, int> vertexMap = [];
    private int stride;

    public Status CurrentStatus => (Status)fade.State;

    public float FadeTimer => fade.Timer;

    /// <summary>Seconds of showing left before a fade-out; 0 or less: never.</summary>
    public float HideDelay => fade.ShowTime;

    public int QuadCount => triangles.Count / 6;

    public override void ResetMesh()
    {
        base.ResetMesh();
        vertexMap.Clear();
        vertices.Clear();
        uvs.Clear();
        triangles.Clear();
        vertexCount = 0;
    }

    /// <summary>Rebuilds one quad over every cell of the map.</summary>
    public override void MoveTo()
    {
        if (terrain == null || mesh == null)
        {
            return;
        }
        ResetMesh();
        int w = terrain.Width, h = terrain.Height;
        stride = w + 1;
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++)
            {
                quadScratch[0] = Corner(x, z);
                quadScratch[1] = Corner(x + 1, z);
                quadScratch[2] = Corner(x, z + 1);
                quadScratch[3] = Corner(x + 1, z + 1);
                AddQuad(triangles);
            }
        }
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
    }

    private int Corner(int x, int z)
    {
        int key = x + z * stride;
        if (!vertexMap.TryGetValue(key, out int index))
        {
            index = vertexCount++;
            vertexMap.Add(key, index);
            vertices.Add(new Vector3(x, 0f, z));
            uvs.Add(new Vector2(x, z));
        }
        return index;
    }

    /// <summary>The material's "_Color": the grid green at opacity max(a, 0.1) · <see cref="maxAlpha"/>.</summary>
    public void SetAlpha(float a) =>
        meshRenderer?.SharedMaterial?.SetColor(ColorId, new Color(99f / 255f, 236f / 255f, 45f / 255f, MathF.Max(a, 0.1f) * maxAlpha));

    /// <summary>Shows the grid; it hides itself <paramref name="hideDelay"/> s after showing, never when 0 or less.</summary>
    public void FadeIn(float hideDelay)
    {
        if (fade.FadeIn(hideDelay))
        {
            SetAlpha(0f);
            GameObject.SetActive(true);
        }
    }

    public void FadeOut() => fade.FadeOut();

    protected override void Update() => Step(Time.deltaTime);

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
