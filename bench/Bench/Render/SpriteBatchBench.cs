/*
 * Compares batched sprites with separate mesh renderers showing the same moving grid, next to a
 * camera-only baseline. Setup picks the window or null device, points the sprite hooks at one
 * texture and shader, and collects the transform of each object it creates. Frame moves those
 * transforms by index and then runs one frame through the window, or through the engine loop when
 * there is no window. Both kinds of object therefore go through the same movement code, and only
 * their drawing path differs.
 */
using BenchmarkDotNet.Attributes;
using Bench.Rendering;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Host.Content.Images;
using Host.Render.Sprites;

namespace Bench.Render;

/// <summary>
/// One whole frame of 5,000 sprites of one atlas that all move every frame, seen from above: batched
/// into one group (one draw), against the same 5,000 quads as separate mesh renderers sharing one
/// material (5,000 draws). "gl" draws in a window (Mesa's software driver under Xvfb).
/// </summary>
[MemoryDiagnoser]
public class SpriteBatchBench
{
    private const int Count = 5000;
    /// <summary>
    /// Filled in creation order: index i is the object at column i % 100, row i / 100, and Frame
    /// relies on this to recompute x. It stays empty in "empty" mode.
    /// </summary>
    private readonly List<Transform> transforms = [];
    /// <summary>
    /// Null for the "null" device, which is how Frame and Cleanup tell the two devices apart.
    /// </summary>
    private RaylibWindow? window;
    /// <summary>
    /// Animation phase, advanced by a fixed step per call rather than by elapsed time, so the
    /// motion doesn't depend on how fast the benchmark runs.
    /// </summary>
    private float t;

    /// <summary>"batched": sprites; "separate": one mesh renderer each; "empty": the camera alone (the frame's fixed cost).</summary>
    [Params("batched", "separate", "empty")]
    public string Mode { get; set; } = "batched";

    [Params("null", "gl")]
    public string Device { get; set; } = "gl";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        window = BenchDevice.Open(Device, 640, 360, installRendering: true);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(50f, 100f, 25f), Quaternion.Euler(90f, 0f, 0f));
        // With a half height of 30, z from -5 to 55 covers the 50 rows; at 640 × 360 the half
        // width is about 53, so x from -3 to 103 covers the 100 columns.
        cam.Orthographic = true;
        cam.OrthographicSize = 30f;
        var texture = new Texture2D(64, 64) { Name = "bench_atlas" };
        var shader = Shader.Find("Unlit/Transparent");
        SpriteResources.Texture = _ => texture;
        SpriteResources.Shader = _ => shader;
        var image = new ImageRes("bench_atlas.png", 64, 64, true, false, new UISpriteData { name = "unit", x = 0, y = 0, width = 32, height = 32 });
        var material = new Material(shader) { MainTexture = texture };
        var quad = Quad();
        for (var i = 0; i < (Mode == "empty" ? 0 : Count); i++)
        {
            GameObject go;
            if (Mode == "batched")
            {
                var s = SpriteManager.Instance.CreateSprite();
                s.SetRes(image);
                // 32 pixels × 0.02 gives a width of 0.64, the same as the mesh built by Quad, so
                // both modes cover equal areas.
                s.SetPixelRateX(0.02f);
                go = s.GameObject;
            }
            else
            {
                go = new GameObject("q" + i);
                go.AddComponent<MeshFilter>().SharedMesh = quad;
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            go.Transform.SetPositionAndRotation(new Vector3(i % 100, 0f, i / 100), Quaternion.Euler(90f, 0f, 0f));
            transforms.Add(go.Transform);
        }
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        SpriteResources.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        t += 0.01f;
        for (var i = 0; i < transforms.Count; i++)
        {
            var p = transforms[i].LocalPosition;
            // Computed from the index instead of added to the old x, so positions can't drift:
            // object 250 stays within 0.2 of x = 50.
            p.x = i % 100 + MathF.Sin(t + i) * 0.2f;
            transforms[i].LocalPosition = p;
        }
        if (window != null)
        {
            window.RunFrame(1f / 60f);
        }
        else
        {
            EngineLoop.Tick(1f / 60f);
        }
    }

    private static Mesh Quad()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[] { new(-0.32f, -0.32f, 0), new(0.32f, -0.32f, 0), new(-0.32f, 0.32f, 0), new(0.32f, 0.32f, 0) });
        // Covers half the texture on each axis, matching the 32 × 32 sprite cut from the 64 × 64
        // atlas.
        m.SetUVs(0, new Vector2[] { new(0, 0.5f), new(0.5f, 0.5f), new(0, 1), new(0.5f, 1) });
        m.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 }, 0);
        return m;
    }
}
