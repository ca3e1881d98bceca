using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// A texture with CPU-side RGBA8 texels (row 0 at the bottom, as texture coordinate v = 0). Writes
/// change only the CPU copy; <see cref="Apply"/> uploads it. Created from PNG bytes with
/// <see cref="LoadImage"/> (decoded in managed code by <see cref="PngDecoder"/>). Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private static readonly Dictionary<string, Texture2D> builtins = new(StringComparer.Ordinal);
    private Color32[] pixels;
    private int handle;
    private IGraphicsDevice? handleDevice;
    private bool uploadPending = true;

    /// <summary>A texture of the given size, all texels transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}.");
        }
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new Color32[width * height];
    }

    public TextureFormat Format { get; }

    /// <summary>Kept for content that asks; the device samples the base level only.</summary>
    public bool MipChain { get; }

    /// <summary>Built-in 4×4 textures: "white", "black", "gray", "clear" and "default" (white).</summary>
    public static Texture2D Builtin(string name)
    {
        if (builtins.TryGetValue(name, out var t) && IsAlive(t))
        {
            return t;
        }
        var colour = name switch
        {
            "black" => new Color32(0, 0, 0, 255),
            "gray" or "grey" => new Color32(128, 128, 128, 255),
            "clear" => new Color32(0, 0, 0, 0),
            "bump" => new Color32(128, 128, 255, 255),
            _ => new Color32(255, 255, 255, 255),
        };
        t = new Texture2D(4, 4) { Name = name };
        Array.Fill(t.pixels, colour);
        builtins[name] = t;
        return t;
    }

    public static Texture2D WhiteTexture => Builtin("white");

    public static Texture2D BlackTexture => Builtin("black");

    /// <summary>Direct access to the texels for bulk writes (row 0 at the bottom); call <see cref="Apply"/> afterwards.</summary>
    public Span<Color32> GetPixelData() => pixels;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Replaces all texels; the array must hold Width × Height of them.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colours)
    {
        if (colours.Length != pixels.Length)
        {
            throw new ArgumentException($"Expected {pixels.Length} texels, got {colours.Length}.", nameof(colours));
        }
        colours.CopyTo(pixels);
    }

    public void SetPixels32(Color32[] colours) => SetPixels32((ReadOnlySpan<Color32>)colours);

    public Color[] GetPixels()
    {
        var result = new Color[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            result[i] = pixels[i];
        }
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colours)
    {
        if (colours.Length != pixels.Length)
        {
            throw new ArgumentException($"Expected {pixels.Length} texels, got {colours.Length}.", nameof(colours));
        }
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = colours[i];
        }
    }

    public void SetPixels(Color[] colours) => SetPixels((ReadOnlySpan<Color>)colours);

    /// <summary>The texel at (x, y), clamped to the edges.</summary>
    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Sets one texel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color colour)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            pixels[y * Width + x] = colour;
        }
    }

    /// <summary>
    /// Replaces the texels with raw bytes in this texture's <see cref="Format"/> (4 bytes per texel
    /// for RGBA32/ARGB32, 3 for RGB24, 1 for Alpha8), row 0 at the bottom.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var bpp = Format switch { TextureFormat.RGB24 => 3, TextureFormat.Alpha8 => 1, _ => 4 };
        if (data.Length < pixels.Length * bpp)
        {
            throw new ArgumentException($"Expected {pixels.Length * bpp} bytes, got {data.Length}.", nameof(data));
        }
        for (var i = 0; i < pixels.Length; i++)
        {
            var o = i * bpp;
            pixels[i] = Format switch
            {
                TextureFormat.ARGB32 => new Color32(data[o + 1], data[o + 2], data[o + 3], data[o]),
                TextureFormat.RGB24 => new Color32(data[o], data[o + 1], data[o + 2], 255),
                TextureFormat.Alpha8 => new Color32(255, 255, 255, data[o]),
                _ => new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]),
            };
        }
    }

    /// <summary>Changes the size; the texels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}.");
        }
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        ReleaseHandle();
    }

    /// <summary>
    /// Replaces size and texels with a decoded PNG and uploads it. A corrupt or unsupported file is
    /// logged, leaves the texture as it was and returns false.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> png)
    {
        byte[] rgba;
        int w, h;
        try
        {
            rgba = PngDecoder.Decode(png, out w, out h);
        }
        catch (InvalidDataException e)
        {
            LogSink.Write(LogLevel.Error, $"Texture \"{Name}\": cannot load image: {e.Message}");
            return false;
        }
        SetFromTopDown(rgba, w, h);
        Apply();
        return true;
    }

    private void SetFromTopDown(byte[] rgba, int w, int h)
    {
        if (w != Width || h != Height)
        {
            Reinitialize(w, h);
        }
        // PNG rows run top down; ours start at the bottom. RGBA bytes are Color32's layout, so rows
        // are copied whole.
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan(0, w * h * 4));
        for (var y = 0; y < h; y++)
        {
            src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
        }
    }

    /// <summary>Uploads the CPU texels to the device now (one upload per call).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        MainThread.AssertMain("Uploading a texture");
        uploadPending = true;
        PrepareNative(Graphics.Device);
    }

    /// <summary>
    /// Uploads only the texels of <paramref name="region"/> (row 0 at the bottom) when the device
    /// already holds the rest; otherwise the whole texture, as <see cref="Apply"/>.
    /// </summary>
    internal void ApplyRegion(PixelRect region)
    {
        MainThread.AssertMain("Uploading a texture");
        var device = Graphics.Device;
        if (handle == 0 || uploadPending || !ReferenceEquals(handleDevice, device))
        {
            Apply(false);
            return;
        }
        var x0 = Math.Max(0, region.X);
        var y0 = Math.Max(0, region.Y);
        var x1 = Math.Min(Width, region.X + region.Width);
        var y1 = Math.Min(Height, region.Y + region.Height);
        if (x1 > x0 && y1 > y0)
        {
            device.UploadTextureRegion(handle, Width, Height, new PixelRect(x0, y0, x1 - x0, y1 - y0), pixels);
        }
    }

    private protected override int PrepareNative(IGraphicsDevice device)
    {
        if (handle == 0 || !ReferenceEquals(handleDevice, device))
        {
            handle = device.CreateTexture(Width, Height);
            handleDevice = device;
            uploadPending = true;
            MarkSamplingDirty();
        }
        if (uploadPending)
        {
            uploadPending = false;
            device.UploadTexture(handle, Width, Height, pixels);
        }
        return handle;
    }

    private void ReleaseHandle()
    {
        if (handle != 0 && handleDevice != null)
        {
            GpuReleaseQueue.Enqueue(GpuResourceKind.Texture, handle, handleDevice);
        }
        handle = 0;
        handleDevice = null;
        uploadPending = true;
    }

    internal override void DestroyNow()
    {
        ReleaseHandle();
        base.DestroyNow();
    }

    ~Texture2D()
    {
        if (handle != 0 && handleDevice != null)
        {
#if DEBUG
            LogSink.Write(LogLevel.Info, $"Texture \"{base.Name}\" was never destroyed; releasing it.");
#endif
            GpuReleaseQueue.Enqueue(GpuResourceKind.Texture, handle, handleDevice);
        }
    }
}
