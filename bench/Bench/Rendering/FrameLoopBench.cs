/*
 * Measures a frame over a grid of renderers that mixes meshes, materials and both opaque and
 * transparent queues. Setup builds the scene on the chosen device and registers Move as a late
 * hook, so movement happens inside the engine loop instead of in Frame. Frame goes through the
 * window if one was opened, otherwise straight to the engine loop. Move shares the transform list
 * and phase with Setup and does nothing unless Moving is set.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// One engine frame (update, culling, sorting, draw submission) of a scene of 2,000 mesh renderers
/// seen by one camera, on the counting null device: CPU time and bytes allocated per frame. With
/// <see cref="Moving"/> every renderer's transform changes each frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Count = 2000;
    private readonly List<Transform> transforms = [];
    private float t;

    /// <summary>
    /// Null when Device is "null"; Frame then ticks the engine loop itself.
    /// </summary>
    private RaylibWindow? window;

    [Params(false, true)]
    public bool Moving { get; set; }

    /// <summary>"null": engine side only; "gl": also the OpenGL submission (Mesa software driver).</summary>
    [Params("null", "gl")]
    public string Device { get; set; } = "null";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        window = BenchDevice.Open(Device, 640, 360, installRendering: true);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(25f, 60f, -10f), Quaternion.Euler(60f, 0f, 0f));
        cam.FarClipPlane = 500f;
        var meshes = new[] { Quad(1f), Quad(2f), Quad(0.5f), Quad(3f) };
        var opaque = Shader.Find("Mobile/Diffuse");
        // Borrows the shader sources of "Unlit/Transparent" but sets its own state: alpha blending
        // without depth writes, in the transparent queue.
        var glass = new Shader("Bench/Transparent", RenderQueue.Transparent,
            [new ShaderProperty("_Color", ShaderPropertyType.Color)],
            [new ShaderPass { VertexSource = Shader.Find("Unlit/Transparent").Passes[0].VertexSource, FragmentSource = Shader.Find("Unlit/Transparent").Passes[0].FragmentSource, ZWrite = false, SrcBlend = BlendMode.SrcAlpha, DstBlend = BlendMode.OneMinusSrcAlpha }]);
        Shader.Register(glass);
        var materials = new Material[10];
        for (var i = 0; i < materials.Length; i++)
        {
            // Seven of the ten materials are opaque, so 1,400 renderers land in the opaque queue
            // and 600 in the transparent one. Each material gets its own red value, i / 10.
            materials[i] = new Material(i < 7 ? opaque : glass) { Color = new Color(i / 10f, 0.5f, 0.5f, 1f) };
        }
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("r" + i);
            go.Transform.Position = new Vector3(i % 50, 0f, i / 50);
            // The mesh repeats every 4 renderers and the material every 10, so the pair repeats
            // every 20: there are 20 distinct pairs with 100 renderers each, and neighbours never
            // share either.
            go.AddComponent<MeshFilter>().SharedMesh = meshes[i % meshes.Length];
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            transforms.Add(go.Transform);
        }
        EngineLoop.AddLateHook(Move);
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Tick(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (window != null)
        {
            window.RunFrame(1f / 60f);
        }
        else
        {
            EngineLoop.Tick(1f / 60f);
        }
    }

    /// <summary>
    /// Rewrites only the height, as a sine of phase plus index, so neighbours differ and the grid
    /// keeps its x and z. Returning early leaves the transforms untouched, which is what makes the
    /// Moving = false case a static scene.
    /// </summary>
    private void Move()
    {
        if (!Moving)
        {
            return;
        }
        t += 0.01f;
        for (var i = 0; i < transforms.Count; i++)
        {
            var p = transforms[i].LocalPosition;
            p.y = MathF.Sin(t + i) * 0.2f;
            transforms[i].LocalPosition = p;
        }
    }

    private static Mesh Quad(float size)
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[] { new(0, 0, 0), new(size, 0, 0), new(0, 0, size), new(size, 0, size) });
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0, 1), new(1, 1) });
        m.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 }, 0);
        // Needs the vertices and triangles in place first. The winding 0, 2, 1 makes the normals
        // point up: (0, 0, size) × (size, 0, 0) = (0, size², 0).
        m.RecalculateNormals();
        return m;
    }
}
