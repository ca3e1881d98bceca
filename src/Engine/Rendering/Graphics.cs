using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// The current graphics device, the frame's rendering step and immediate drawing (blits, meshes).
/// <see cref="Install"/> hooks <see cref="RenderFrame"/> into the engine loop. Main thread only.
/// </summary>
public static class Graphics
{
    /// <summary>Shader used by <see cref="Blit(Texture?, RenderTexture?)"/> without a material.</summary>
    public const string BlitShaderName = "Hidden/Blit";

    private static readonly ShaderPropertyLookup lookup = new();
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly Stack<PixelRect> screenViewports = new();
    private static readonly Stack<(Matrix4x4 View, Matrix4x4 Projection)> savedMatrices = new();
    private static IGraphicsDevice device = new NullGraphicsDevice();
    private static Material? blitMaterial;
    private static Matrix4x4 currentView = Matrix4x4.identity;
    private static Matrix4x4 currentProjection = Matrix4x4.identity;

    /// <summary>The device everything draws with; a <see cref="NullGraphicsDevice"/> until a backend sets one.</summary>
    public static IGraphicsDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(device, value))
            {
                RenderTexturePool.Clear();
                device = value;
            }
        }
    }

    /// <summary>Frames rendered so far; a mesh uploads at most once per value.</summary>
    public static long FrameIndex { get; private set; }

    /// <summary>True while <see cref="RenderFrame"/> runs.</summary>
    public static bool IsRendering { get; private set; }

    /// <summary>Name of the pass that renders the world cameras.</summary>
    public const string WorldCamerasPass = "WorldCameras";

    /// <summary>Adds <see cref="RenderFrame"/> to the frame as the world-cameras pass.</summary>
    public static void Install() => RenderPasses.Add(WorldCamerasPass, RenderPasses.WorldCameras, RenderFrame);

    /// <summary>
    /// One frame of rendering: frees device objects queued for release, renders every enabled camera
    /// by depth, and trims the temporary render texture pool.
    /// </summary>
    public static void RenderFrame()
    {
        FrameIndex++;
        IsRendering = true;
        try
        {
            GpuReleaseQueue.Drain(device);
            Camera.RenderAll();
            RenderTexturePool.Trim(FrameIndex);
        }
        finally
        {
            IsRendering = false;
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen, or the
    /// current camera's rectangle during its image effects) through <paramref name="material"/>: pass
    /// <paramref name="pass"/>, or every pass for -1. Sets the material's "_MainTex" to the source.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        var shader = material.Shader;
        if (pass >= shader.PassCount)
        {
            Diagnostics.LogSink.Write(Diagnostics.LogLevel.Error, $"Blit: shader \"{shader.Name}\" has no pass {pass}.");
            return;
        }
        SetRenderTarget(destination);
        material.SetTexture(mainTexId, source);
        lookup.Reset(material, null);
        var first = pass < 0 ? 0 : pass;
        var end = pass < 0 ? shader.PassCount : pass + 1;
        RunPasses(device, shader, lookup, first, end, new BlitPass(source, shader, lookup));
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> with the built-in blit shader.</summary>
    public static void Blit(Texture? source, RenderTexture? destination)
    {
        if (!EngineObject.IsAlive(blitMaterial) || blitMaterial!.Shader != Shader.FindExact(BlitShaderName))
        {
            blitMaterial = new Material(Shader.FindExact(BlitShaderName) ?? RegisterBlitStub()) { Name = "Blit" };
        }
        Blit(source, destination, blitMaterial, 0);
    }

    /// <summary>Makes <paramref name="target"/> (null: the screen) current for following draws, with its full area as viewport.</summary>
    public static void SetRenderTarget(RenderTexture? target)
    {
        if (target != null && EngineObject.IsAlive(target))
        {
            device.SetRenderTarget(target.TargetHandle, new PixelRect(0, 0, target.Width, target.Height));
        }
        else
        {
            device.SetRenderTarget(0, screenViewports.Count > 0 ? screenViewports.Peek() : new PixelRect(0, 0, Screen.Width, Screen.Height));
            target = null;
        }
        RenderTexture.Active = target;
    }

    /// <summary>Clears the current target's colour and/or depth (to <paramref name="depthValue"/>, 1 is the far plane).</summary>
    public static void Clear(bool colour, bool depth, Color background, float depthValue = 1f) => device.Clear(colour, depth, background, depthValue);

    /// <summary>Sets view and projection for <see cref="DrawMeshNow"/> (engine frame, see <see cref="IGraphicsDevice.SetViewProjection"/>).</summary>
    public static void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        SetCurrentMatrices(view, projection);
        device.SetViewProjection(view, projection);
    }

    /// <summary>Saves the current view and projection.</summary>
    public static void PushMatrices() => savedMatrices.Push((currentView, currentProjection));

    /// <summary>Restores the view and projection saved by <see cref="PushMatrices"/>.</summary>
    public static void PopMatrices()
    {
        if (savedMatrices.TryPop(out var m))
        {
            SetViewProjection(m.View, m.Projection);
        }
    }

    /// <summary>Projects the unit square: x and y from 0 to 1 cover the target, z from −1 to 1 is kept.</summary>
    public static void LoadOrtho() => SetViewProjection(Matrix4x4.identity, Camera.OrthographicLeftHanded(0f, 1f, 0f, 1f, -1f, 1f));

    /// <summary>Draws a mesh now, every submesh, with one pass (-1: all) of <paramref name="material"/>, into the current target.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 objectToWorld, Material material, int pass = -1)
    {
        var handle = mesh.PrepareForDraw(device, FrameIndex);
        if (handle == 0)
        {
            return;
        }
        lookup.Reset(material, null);
        var shader = material.Shader;
        var first = pass < 0 ? 0 : pass;
        var end = pass < 0 ? shader.PassCount : Math.Min(pass + 1, shader.PassCount);
        for (var sub = 0; sub < mesh.UploadedSubMeshCount; sub++)
        {
            var range = mesh.UploadedRange(sub);
            if (range.IndexCount > 0)
            {
                DrawPasses(device, handle, range, shader, lookup, objectToWorld, first, end, null);
            }
        }
    }

    /// <summary>
    /// One draw per pass in [<paramref name="firstPass"/>, <paramref name="endPass"/>) of an uploaded
    /// submesh, with the render state each pass resolves from <paramref name="properties"/>; passes
    /// whose program is not available are skipped.
    /// </summary>
    internal static void DrawPasses(IGraphicsDevice target, int meshHandle, SubMeshRange range, Shader shader,
        ShaderPropertyLookup properties, in Matrix4x4 objectToWorld, int firstPass, int endPass, Renderer? renderer) =>
        RunPasses(target, shader, properties, firstPass, endPass, new MeshPass(meshHandle, range, shader, properties, objectToWorld, renderer));

    /// <summary>
    /// Issues <paramref name="command"/> for each pass in [<paramref name="firstPass"/>, <paramref name="endPass"/>)
    /// whose program is available, with the render state the pass resolves from <paramref name="properties"/>.
    /// The command is a struct so the loop allocates nothing per draw.
    /// </summary>
    private static void RunPasses<TCommand>(IGraphicsDevice target, Shader shader, ShaderPropertyLookup properties,
        int firstPass, int endPass, in TCommand command)
        where TCommand : struct, IPassCommand
    {
        for (var p = firstPass; p < endPass; p++)
        {
            var program = shader.GetProgram(target, p);
            if (program == 0)
            {
                continue;
            }
            command.Issue(target, program, p, shader.Passes[p].Resolve(properties));
        }
    }

    /// <summary>What one available pass issues: a mesh draw or a blit.</summary>
    private interface IPassCommand
    {
        void Issue(IGraphicsDevice target, int program, int pass, in RenderState state);
    }

    private readonly struct MeshPass(int meshHandle, SubMeshRange range, Shader shader, ShaderPropertyLookup properties,
        Matrix4x4 objectToWorld, Renderer? renderer) : IPassCommand
    {
        public void Issue(IGraphicsDevice target, int program, int pass, in RenderState state) => target.Draw(new DrawCommand
        {
            MeshHandle = meshHandle,
            Range = range,
            Program = program,
            Shader = shader,
            Pass = pass,
            State = state,
            ObjectToWorld = objectToWorld,
            Properties = properties,
            Renderer = renderer,
        });
    }

    private readonly struct BlitPass(Texture? source, Shader shader, ShaderPropertyLookup properties) : IPassCommand
    {
        public void Issue(IGraphicsDevice target, int program, int pass, in RenderState state) => target.Blit(new BlitCommand
        {
            Source = source,
            Program = program,
            Shader = shader,
            Pass = pass,
            State = state,
            Properties = properties,
        });
    }

    /// <summary>Forgets renderers, cameras and pooled textures and swaps in <paramref name="newDevice"/> (tests, restarts).</summary>
    public static void Reset(IGraphicsDevice newDevice)
    {
        RenderTexturePool.Clear();
        RendererRegistry.Clear();
        Camera.ResetAll();
        screenViewports.Clear();
        savedMatrices.Clear();
        RenderTexture.Active = null;
        blitMaterial = null;
        device = newDevice;
    }

    internal static void SetCurrentMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        currentView = view;
        currentProjection = projection;
    }

    internal static void PushScreenViewport(PixelRect viewport) => screenViewports.Push(viewport);

    internal static void PopScreenViewport() => screenViewports.TryPop(out _);

    private static Shader RegisterBlitStub()
    {
        var stub = BuiltinShaderStubs.Blit();
        Shader.Register(stub);
        return stub;
    }
}
