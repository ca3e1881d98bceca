/*
 * Gives rendering tests a known starting state and small builders for scenes. The engine loop,
 * graphics and shader registry are static, so the constructor resets them and Dispose resets the
 * loop and the device again; xUnit makes a new instance per test, which puts each test between the
 * two. A test builds objects with the helpers, calls EngineLoop.Tick, then reads Device for what
 * was drawn and Logs for warnings and errors.
 */
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A fresh engine loop with a recording null device and two test shaders; collects error logs.</summary>
public abstract class RenderingFixture : IDisposable
{
    private readonly IDisposable listen;

    protected RenderingFixture()
    {
        EngineLoop.Reset();
        Device = new NullGraphicsDevice { Recording = true };
        Graphics.Reset(Device);
        Graphics.Install();
        // The registry is emptied before the two test shaders are made, because MakeShader
        // registers them and a later clear would remove them.
        Shader.ClearRegistry();
        Shader.ClearGlobals();
        Opaque = MakeShader("Test/Opaque", RenderQueue.Geometry);
        Transparent = MakeShader("Test/Transparent", RenderQueue.Transparent);
        // Listening starts last, so warnings raised during the setup above do not end up in Logs.
        listen = LogSink.Listen(e =>
        {
            if (e.Level >= LogLevel.Warning)
            {
                // Guards the list in case messages are logged from more than one thread.
                lock (Logs)
                {
                    Logs.Add(e.Message);
                }
            }
        });
    }

    protected NullGraphicsDevice Device { get; }

    protected Shader Opaque { get; }

    protected Shader Transparent { get; }

    protected List<string> Logs { get; } = [];

    public void Dispose()
    {
        // Ends the subscription first, so messages from the resets below are not collected.
        listen.Dispose();
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        GC.SuppressFinalize(this);
    }

    protected static Shader MakeShader(string name, int queue, int passes = 1, params ShaderProperty[] properties)
    {
        var list = new List<ShaderPass>();
        for (var i = 0; i < passes; i++)
        {
            // Naming the blend properties lets a material choose its blend factors through floats.
            list.Add(new ShaderPass { Name = $"p{i}", VertexSource = "v", FragmentSource = "f", SrcBlendProperty = "_SrcBlend", DstBlendProperty = "_DstBlend" });
        }
        // With no properties passed in, the shader declares _Color and _MainTex, which the
        // material tests count on.
        var s = new Shader(name, queue, properties.Length > 0 ? properties : [new ShaderProperty("_Color", ShaderPropertyType.Color), new ShaderProperty("_MainTex", ShaderPropertyType.Texture)], list);
        Shader.Register(s);
        return s;
    }

    /// <summary>A unit quad in the x-y plane facing −z (towards a camera behind it).</summary>
    protected static Mesh QuadMesh(string name = "quad")
    {
        var m = new Mesh { Name = name };
        m.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f) });
        m.SetUVs(0, new Vector2[] { new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f) });
        // Both triangles run clockwise as seen from -z: bottom left, top left, bottom right for
        // the first. They share the diagonal between vertices 1 and 2.
        m.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 }, 0);
        return m;
    }

    /// <summary>
    /// Materials fill the renderer's slots in the order given.
    /// </summary>
    protected static MeshRenderer Object(string name, Vector3 position, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>A perspective camera at (0, 0, −10) looking along +z.</summary>
    protected static Camera MakeCamera(string name = "camera", float depth = 0f)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.Depth = depth;
        return cam;
    }

    /// <summary>
    /// Lists materials in draw order and leaves out blits; a draw without a material shows as "?".
    /// It relies on the device recording its draws.
    /// </summary>
    protected List<string> DrawnMaterialNames() =>
        Device.Log.Where(r => !r.IsBlit).Select(r => r.Material?.Name ?? "?").ToList();
}
