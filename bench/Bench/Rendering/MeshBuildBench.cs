using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// A 3,600-quad dynamic mesh (positions, texture coordinates, colours, 21,600 indices) rebuilt and
/// uploaded once per frame, as the quad batcher does. "null" measures the engine side (build, index
/// packing, upload hand-off); "gl" uploads through OpenGL (Mesa's software driver under Xvfb).
/// </summary>
[MemoryDiagnoser]
public class MeshBuildBench
{
    private const int Side = 60;
    private const int Quads = Side * Side;
    private readonly Vector3[] positions = new Vector3[Quads * 4];
    private readonly Vector2[] uvs = new Vector2[Quads * 4];
    private readonly Color[] colours = new Color[Quads * 4];
    private readonly List<int> triangles = new(Quads * 6);
    private Mesh mesh = null!;
    private Material material = null!;
    private RaylibWindow? window;
    private float phase;

    [Params("null", "gl")]
    public string Device { get; set; } = "null";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        window = BenchDevice.Open(Device, 320, 240, installRendering: false);
        mesh = new Mesh { Name = "batch" };
        mesh.MarkDynamic();
        material = new Material(Shader.Find("Mobile/Diffuse"));
        Build();
        Upload();
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark]
    public void BuildAndUpload()
    {
        Build();
        Upload();
    }

    private void Build()
    {
        phase += 0.01f;
        triangles.Clear();
        for (var q = 0; q < Quads; q++)
        {
            float x = q % Side, z = q / Side;
            var y = MathF.Sin(phase + q * 0.1f) * 0.1f;
            var v = q * 4;
            positions[v] = new Vector3(x, y, z);
            positions[v + 1] = new Vector3(x + 0.9f, y, z);
            positions[v + 2] = new Vector3(x, y, z + 0.9f);
            positions[v + 3] = new Vector3(x + 0.9f, y, z + 0.9f);
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(1f, 0f);
            uvs[v + 2] = new Vector2(0f, 1f);
            uvs[v + 3] = new Vector2(1f, 1f);
            var c = new Color(x / Side, z / Side, 0.5f, 1f);
            colours[v] = colours[v + 1] = colours[v + 2] = colours[v + 3] = c;
            triangles.Add(v);
            triangles.Add(v + 2);
            triangles.Add(v + 1);
            triangles.Add(v + 1);
            triangles.Add(v + 2);
            triangles.Add(v + 3);
        }
        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colours);
        mesh.SetTriangles(triangles, 0);
    }

    private void Upload()
    {
        // A new frame index allows the next upload; the draw makes it.
        Graphics.RenderFrame();
        Graphics.DrawMeshNow(mesh, Matrix4x4.identity, material, 0);
    }
}
