using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;
using Color = Engine.Color;
using BlendMode = Engine.Rendering.BlendMode;

namespace Engine.Raylib;

/// <summary>
/// The OpenGL 3.3 device, over rlgl and the few GL calls it lacks (<see cref="Gl"/>). Meshes are our
/// own vertex arrays (one buffer per stream, 32-bit indices); textures and render targets are GL
/// objects whose names are the handles. All coordinate-frame conversion happens in <see cref="GlFrame"/>.
/// Needs the window's GL context: main thread only, after the window is open.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice
{
    // Attribute locations shared with every shader: see BuiltinShaders.
    internal const int PositionLocation = 0;
    internal const int NormalLocation = 1;
    internal const int TangentLocation = 2;
    internal const int ColourLocation = 3;
    internal const int FirstUvLocation = 4;

    private readonly List<GpuMesh?> meshes = [null];
    private readonly Dictionary<int, RenderTarget> targets = [];
    private readonly Dictionary<int, ProgramInfo> programs = [];
    private readonly List<string> recentErrors = [];
    private Matrix4x4 glView = Matrix4x4.identity;
    private Matrix4x4 glProjection = Matrix4x4.identity;
    private Matrix4x4 glViewProjection = Matrix4x4.identity;
    private int blitMesh;
    private int currentTarget;

    /// <summary>Draw calls since the last <see cref="ResetCounters"/>.</summary>
    public int Draws { get; private set; }

    public int MeshUploads { get; private set; }

    public void ResetCounters()
    {
        Draws = 0;
        MeshUploads = 0;
    }

    /// <summary>Called by the log bridge with raylib's warnings, so a failed compile can report why.</summary>
    internal void NoteWarning(string text)
    {
        if (recentErrors.Count > 16)
        {
            recentErrors.RemoveAt(0);
        }
        recentErrors.Add(text);
    }

    // ---- render targets and frame state ----

    public int CreateRenderTarget(int width, int height, int depthBits, bool depthTexture, out int colourTexture, out int depthTextureHandle)
    {
        var fbo = (int)Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(colour, Gl.TextureMinFilter, Gl.Linear);
        Rlgl.TextureParameters(colour, Gl.TextureMagFilter, Gl.Linear);
        Rlgl.FramebufferAttach((uint)fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (depthBits > 0 || depthTexture)
        {
            depth = Rlgl.LoadTextureDepth(width, height, !depthTexture);
            Rlgl.FramebufferAttach((uint)fbo, depth, FramebufferAttachType.Depth,
                depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete((uint)fbo))
        {
            LogSink.Write(LogLevel.Error, $"Render target {width}x{height} is incomplete.");
        }
        Rlgl.DisableFramebuffer();
        currentTarget = 0;
        targets[fbo] = new RenderTarget(colour, depthTexture ? depth : 0, width, height);
        colourTexture = (int)colour;
        depthTextureHandle = depthTexture ? (int)depth : 0;
        return fbo;
    }

    public bool IsRenderTargetValid(int target) => targets.ContainsKey(target);

    public void ReleaseRenderTarget(int target)
    {
        if (targets.Remove(target, out var t))
        {
            // rlUnloadFramebuffer frees the depth attachment itself, not the colour texture.
            Rlgl.UnloadFramebuffer((uint)target);
            Rlgl.UnloadTexture(t.Colour);
            if (currentTarget == target)
            {
                currentTarget = 0;
            }
        }
    }

    public void BeginCamera(Camera camera)
    {
    }

    public void EndCamera(Camera camera)
    {
    }

    public void SetRenderTarget(int target, PixelRect viewport)
    {
        if (target != 0 && targets.ContainsKey(target))
        {
            Rlgl.EnableFramebuffer((uint)target);
            currentTarget = target;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            currentTarget = 0;
        }
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Rlgl.EnableScissorTest();
    }

    public void Clear(bool colour, bool depth, Color background, float depthValue = 1f)
    {
        uint mask = 0;
        if (colour)
        {
            Gl.ClearColor(background.r, background.g, background.b, background.a);
            Rlgl.ColorMask(true, true, true, true);
            mask |= Gl.ColorBufferBit;
        }
        if (depth)
        {
            // A masked depth buffer would ignore the clear.
            Rlgl.EnableDepthMask();
            Gl.ClearDepth(depthValue);
            mask |= Gl.DepthBufferBit;
        }
        if (mask != 0)
        {
            Gl.Clear(mask);
        }
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        glView = GlFrame.View(view);
        glProjection = GlFrame.Projection(projection);
        glViewProjection = glProjection * glView;
    }

    /// <summary>Leaves the screen bound with the whole window as viewport (before raylib finishes the frame).</summary>
    internal void RestoreScreen()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Screen.Width, Screen.Height);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Gl.BlendFunc(GlFrame.BlendFactor(BlendMode.SrcAlpha), GlFrame.BlendFactor(BlendMode.OneMinusSrcAlpha));
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        currentTarget = 0;
    }

    private readonly record struct RenderTarget(uint Colour, uint Depth, int Width, int Height);
}
