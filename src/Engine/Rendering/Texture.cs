namespace Engine.Rendering;

/// <summary>
/// Base of every texture: size, sampling state and the device handle. Sampling changes reach the
/// device at the next use. Main thread only.
/// </summary>
public abstract class Texture : EngineObject
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapU = TextureWrapMode.Repeat;
    private TextureWrapMode wrapV = TextureWrapMode.Repeat;
    private bool samplingDirty = true;

    /// <summary>Width in texels.</summary>
    public int Width { get; protected set; }

    /// <summary>Height in texels.</summary>
    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            samplingDirty |= filterMode != value;
            filterMode = value;
        }
    }

    /// <summary>Reads the horizontal mode; writing sets both directions.</summary>
    public TextureWrapMode WrapMode
    {
        get => wrapU;
        set
        {
            WrapModeU = value;
            WrapModeV = value;
        }
    }

    public TextureWrapMode WrapModeU
    {
        get => wrapU;
        set
        {
            samplingDirty |= wrapU != value;
            wrapU = value;
        }
    }

    public TextureWrapMode WrapModeV
    {
        get => wrapV;
        set
        {
            samplingDirty |= wrapV != value;
            wrapV = value;
        }
    }

    /// <summary>
    /// The handle of this texture on the current device, creating or uploading it when needed;
    /// for devices that sample textures. 0 when there is nothing to sample.
    /// </summary>
    public int GetNativeTextureHandle()
    {
        var device = Graphics.Device;
        var handle = PrepareNative(device);
        if (handle != 0 && samplingDirty)
        {
            samplingDirty = false;
            device.SetTextureSampling(handle, filterMode, wrapU, wrapV);
        }
        return handle;
    }

    /// <summary>Makes the device copy current and returns its handle.</summary>
    private protected abstract int PrepareNative(IGraphicsDevice device);

    /// <summary>A new device handle needs the sampling state again.</summary>
    private protected void MarkSamplingDirty() => samplingDirty = true;
}
