namespace Engine.Rendering;

/// <summary>
/// A device that draws nothing and counts what it is asked to do, so headless tests can assert
/// "one upload per frame", "two cameras rendered" and the like. Optionally records each draw.
/// Main thread only.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private readonly HashSet<int> liveTargets = [];
    private int nextHandle;

    public int MeshUploads { get; private set; }
    /// <summary>Whole and partial texture uploads.</summary>
    public int TextureUploads { get; private set; }

    /// <summary>Texels sent by texture uploads (the whole texture, or the region of a partial one).</summary>
    public long TexelsUploaded { get; private set; }
    public int Draws { get; private set; }
    public int Blits { get; private set; }
    public int RenderTargetAllocations { get; private set; }
    public int RenderTargetReleases { get; private set; }
    public int CameraRenders { get; private set; }
    public int ShaderCompiles { get; private set; }
    public int MeshReleases { get; private set; }
    public int TextureReleases { get; private set; }

    /// <summary>Render targets created and not yet released or lost.</summary>
    public int LiveRenderTargets => liveTargets.Count;

    /// <summary>Bytes of vertex and index data uploaded (positions 12, colours 16, … per vertex; indices 4).</summary>
    public long MeshBytesUploaded { get; private set; }

    /// <summary>When true, every draw and blit is appended to <see cref="Log"/>.</summary>
    public bool Recording { get; set; }

    /// <summary>Recorded draws and blits, in order.</summary>
    public List<DrawRecord> Log { get; } = [];

    /// <summary>The target of the latest <see cref="SetRenderTarget"/>.</summary>
    public int CurrentTarget { get; private set; }

    /// <summary>Viewport of the latest <see cref="SetRenderTarget"/>.</summary>
    public PixelRect CurrentViewport { get; private set; }

    /// <summary>Makes every render target invalid, as a lost GL context would.</summary>
    public void LoseRenderTargets() => liveTargets.Clear();

    /// <summary>Sets every counter to zero and empties the log.</summary>
    public void ResetCounters()
    {
        MeshUploads = TextureUploads = Draws = Blits = RenderTargetAllocations = RenderTargetReleases = 0;
        CameraRenders = ShaderCompiles = MeshReleases = TextureReleases = 0;
        MeshBytesUploaded = TexelsUploaded = 0;
        Log.Clear();
    }

    public int CreateMesh(bool dynamic) => ++nextHandle;

    public void UploadMesh(int mesh, in MeshData data)
    {
        MeshUploads++;
        long perVertex = 12 + (data.Normals.IsEmpty ? 0 : 12) + (data.Tangents.IsEmpty ? 0 : 16) + (data.Colors.IsEmpty ? 0 : 16)
            + 4 * (data.Uv0Dimension + data.Uv1Dimension + data.Uv2Dimension + data.Uv3Dimension);
        MeshBytesUploaded += perVertex * data.VertexCount + 4L * data.Indices.Length;
    }

    public void ReleaseMesh(int mesh) => MeshReleases++;

    public int CreateTexture(int width, int height) => ++nextHandle;

    public void UploadTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        TextureUploads++;
        TexelsUploaded += (long)width * height;
    }

    public void UploadTextureRegion(int texture, int width, int height, PixelRect region, ReadOnlySpan<Color32> pixels)
    {
        TextureUploads++;
        TexelsUploaded += (long)region.Width * region.Height;
    }

    public void SetTextureSampling(int texture, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
    }

    public void ReleaseTexture(int texture) => TextureReleases++;

    public int CreateRenderTarget(int width, int height, int depthBits, bool depthTexture, out int colourTexture, out int depthTextureHandle)
    {
        RenderTargetAllocations++;
        var target = ++nextHandle;
        colourTexture = ++nextHandle;
        depthTextureHandle = depthTexture ? ++nextHandle : 0;
        liveTargets.Add(target);
        return target;
    }

    public bool IsRenderTargetValid(int target) => liveTargets.Contains(target);

    public void ReleaseRenderTarget(int target)
    {
        RenderTargetReleases++;
        liveTargets.Remove(target);
    }

    public bool TryCompileShader(Shader shader, int pass, out int program, out string error)
    {
        ShaderCompiles++;
        program = ++nextHandle;
        error = "";
        return true;
    }

    public void ReleaseShader(int program)
    {
    }

    public void BeginCamera(Camera camera) => CameraRenders++;

    public void EndCamera(Camera camera)
    {
    }

    public void SetRenderTarget(int target, PixelRect viewport)
    {
        CurrentTarget = target;
        CurrentViewport = viewport;
    }

    public void Clear(bool colour, bool depth, Color background, float depthValue = 1f)
    {
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
    }

    public void Draw(in DrawCommand command)
    {
        Draws++;
        if (Recording)
        {
            Log.Add(new DrawRecord(command.Renderer, command.Properties.Material, command.Shader, command.Pass, CurrentTarget, false, command.Range));
        }
    }

    public void Blit(in BlitCommand command)
    {
        Blits++;
        if (Recording)
        {
            Log.Add(new DrawRecord(null, command.Properties.Material, command.Shader, command.Pass, CurrentTarget, true, default));
        }
    }
}
