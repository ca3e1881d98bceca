/*
 * Creates, fills, configures and frees RGBA8 textures, whose GL names serve as the handles. The
 * textures dictionary remembers the size of each one made here, and both upload paths check
 * against it before touching GL. A full upload replaces all the pixels, while a region upload
 * takes the full-size image and sends just one rectangle of it. Methods that go on to call rlgl
 * first reset the cached unit bindings, because those calls change what is bound.
 */
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;
using Color = Engine.Color;

namespace Engine.Raylib;

public sealed unsafe partial class RaylibGraphicsDevice
{
    /// <summary>
    /// Holds only textures made by CreateTexture. Those belonging to render targets are not
    /// entered, so uploads and releases given such a handle leave them alone.
    /// </summary>
    private readonly Dictionary<int, (int Width, int Height)> textures = [];
    /// <summary>
    /// Packing buffer for narrow regions, kept between uploads and replaced only when a larger
    /// region arrives.
    /// </summary>
    private Color32[] regionScratch = [];

    public int CreateTexture(int width, int height)
    {
        ForgetTextureBindings();
        var id = (int)Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        textures[id] = (width, height);
        return id;
    }

    public void UploadTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (!textures.TryGetValue(texture, out var size))
        {
            return;
        }
        ForgetTextureBindings();
        fixed (Color32* p = pixels)
        {
            if (size.Width != width || size.Height != height)
            {
                // The engine makes a new texture for a new size; a mismatch here is a caller bug.
                LogSink.Write(LogLevel.Error, $"Texture {texture} is {size.Width}x{size.Height}, upload was {width}x{height}; ignored.");
                return;
            }
            // Rows go up from v = 0, as GL stores them.
            Rlgl.UpdateTexture((uint)texture, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    public void UploadTextureRegion(int texture, int width, int height, PixelRect region, ReadOnlySpan<Color32> pixels)
    {
        // The pixels cover the whole texture, not just the region, hence the length test against
        // width * height. An empty region is rejected too.
        if (!textures.TryGetValue(texture, out var size) || size.Width != width || size.Height != height
            || region.X < 0 || region.Y < 0 || region.Width <= 0 || region.Height <= 0
            || region.X + region.Width > width || region.Y + region.Height > height || pixels.Length < width * height)
        {
            LogSink.Write(LogLevel.Error, $"Texture {texture}: region {region} of a {width}x{height} upload does not fit; ignored.");
            return;
        }
        ForgetTextureBindings();
        // GL takes the rectangle's rows packed: whole rows are already, a narrower one is packed first.
        var rows = pixels.Slice(region.Y * width, region.Height * width);
        // For a texture 8 wide and a region at (2, 1) sized 3x2, rows starts at pixel 8 and holds
        // 16. The loop copies from offsets 2 and 10 to scratch offsets 0 and 3, giving 6 packed
        // pixels.
        if (region.Width != width)
        {
            var n = region.Width * region.Height;
            if (regionScratch.Length < n)
            {
                regionScratch = new Color32[n];
            }
            for (var y = 0; y < region.Height; y++)
            {
                rows.Slice(y * width + region.X, region.Width).CopyTo(regionScratch.AsSpan(y * region.Width));
            }
            // The scratch array may be longer than this region after an earlier, larger one, so
            // only the first n entries are used.
            rows = regionScratch.AsSpan(0, n);
        }
        fixed (Color32* p = rows)
        {
            Rlgl.UpdateTexture((uint)texture, region.X, region.Y, region.Width, region.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    public void SetTextureSampling(int texture, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
        ForgetTextureBindings();
        // Every filter mode but Point becomes linear. Textures are created with a single mip
        // level, so the minify filter can be the same plain value as the magnify one.
        var f = filter == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        Rlgl.TextureParameters((uint)texture, Gl.TextureMinFilter, f);
        Rlgl.TextureParameters((uint)texture, Gl.TextureMagFilter, f);
        Rlgl.TextureParameters((uint)texture, Gl.TextureWrapS, Wrap(wrapU));
        Rlgl.TextureParameters((uint)texture, Gl.TextureWrapT, Wrap(wrapV));
    }

    public void ReleaseTexture(int texture)
    {
        // Removing the entry first means a second release of the same handle never reaches GL.
        if (textures.Remove(texture))
        {
            ForgetTextureBindings();
            Rlgl.UnloadTexture((uint)texture);
        }
    }

    // rlgl's texture calls bind to whatever unit is active; the cached bindings are then unknown.
    private void ForgetTextureBindings() => Array.Fill(boundTextures, uint.MaxValue);

    private static int Wrap(TextureWrapMode m) => m switch
    {
        TextureWrapMode.Clamp => Gl.ClampToEdge,
        TextureWrapMode.Mirror => Gl.MirroredRepeat,
        _ => Gl.Repeat,
    };
}
