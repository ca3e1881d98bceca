using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;
using Color = Engine.Color;

namespace Engine.Raylib;

public sealed unsafe partial class RaylibGraphicsDevice
{
    private readonly Dictionary<int, (int Width, int Height)> textures = [];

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

    public void SetTextureSampling(int texture, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
        ForgetTextureBindings();
        var f = filter == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        Rlgl.TextureParameters((uint)texture, Gl.TextureMinFilter, f);
        Rlgl.TextureParameters((uint)texture, Gl.TextureMagFilter, f);
        Rlgl.TextureParameters((uint)texture, Gl.TextureWrapS, Wrap(wrapU));
        Rlgl.TextureParameters((uint)texture, Gl.TextureWrapT, Wrap(wrapV));
    }

    public void ReleaseTexture(int texture)
    {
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
