namespace Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into: colour plus an optional depth buffer and depth texture.
/// The device object is made by <see cref="Create"/> (or the first use) and can be lost with the
/// GL context: <see cref="IsCreated"/> then turns false and the owner creates it again.
/// Temporaries come from a pool (<see cref="GetTemporary"/>). Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int target;
    private int colourTexture;
    private int depthTextureHandle;
    private IGraphicsDevice? targetDevice;
    private DepthView? depthView;

    /// <summary>A render texture of the given size; <paramref name="depth"/> is the depth buffer's bits (0, 16 or 24).</summary>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width}x{height}.");
        }
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Whether <see cref="DepthTexture"/> can be sampled; set before <see cref="Create"/>.</summary>
    public bool HasDepthTexture { get; set; }

    /// <summary>True while it sits in, or was taken from, the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>The render texture following draws go to; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>The depth image, for sampling by effects; null unless <see cref="HasDepthTexture"/>.</summary>
    public Texture? DepthTexture => HasDepthTexture ? depthView ??= new DepthView(this) : null;

    /// <summary>Device handle of the render target, creating it when needed.</summary>
    public int TargetHandle
    {
        get
        {
            Create();
            return target;
        }
    }

    /// <summary>True while the device object exists and has not been lost.</summary>
    public bool IsCreated() =>
        target != 0 && ReferenceEquals(targetDevice, Graphics.Device) && targetDevice.IsRenderTargetValid(target);

    /// <summary>Makes the device object when it is missing or lost. True when it exists afterwards.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }
        if (IsCreated())
        {
            return true;
        }
        var device = Graphics.Device;
        target = device.CreateRenderTarget(Width, Height, Depth, HasDepthTexture, out colourTexture, out depthTextureHandle);
        targetDevice = device;
        MarkSamplingDirty();
        return target != 0;
    }

    /// <summary>Frees the device object; the texture can be created again.</summary>
    public void Release()
    {
        if (target != 0 && targetDevice != null)
        {
            if (ReferenceEquals(targetDevice, Graphics.Device))
            {
                targetDevice.ReleaseRenderTarget(target);
            }
        }
        target = 0;
        colourTexture = 0;
        depthTextureHandle = 0;
        targetDevice = null;
    }

    /// <summary>Tells the device the old contents are not needed (a hint; the next draw overwrites them).</summary>
    public void DiscardContents()
    {
    }

    /// <summary>A pooled render texture matching the request, created and ready to draw into.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderTexturePool.Get(width, height, depthBuffer, format);

    /// <summary>Hands a temporary back to the pool; others and null are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Return(texture);

    private protected override int PrepareNative(IGraphicsDevice device)
    {
        Create();
        return colourTexture;
    }

    internal int PrepareDepthNative()
    {
        Create();
        return depthTextureHandle;
    }

    internal override void DestroyNow()
    {
        Release();
        base.DestroyNow();
    }

    ~RenderTexture()
    {
        if (target != 0 && targetDevice != null)
        {
            GpuReleaseQueue.Enqueue(GpuResourceKind.RenderTarget, target, targetDevice);
        }
    }

    /// <summary>The depth attachment seen as a texture.</summary>
    private sealed class DepthView : Texture
    {
        private readonly RenderTexture owner;

        public DepthView(RenderTexture owner)
        {
            this.owner = owner;
            Width = owner.Width;
            Height = owner.Height;
            Name = owner.Name + " depth";
            FilterMode = FilterMode.Point;
            WrapMode = TextureWrapMode.Clamp;
        }

        private protected override int PrepareNative(IGraphicsDevice device) => owner.PrepareDepthNative();
    }
}
