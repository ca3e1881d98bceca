using Engine;
using Engine.Rendering;
using Host.Content.Images;
using Host.Content.Res;

namespace Host.Render.Sprites;

/// <summary>Where sprites find images, shaders and textures: the resource manager unless a test replaces them.</summary>
internal static class SpriteResources
{
    public static Func<string, ImageRes?> Image { get; set; } = DefaultImage;

    /// <summary>The shader of that name, falling back to "Mobile/Diffuse".</summary>
    public static Func<string, Shader> Shader { get; set; } = DefaultShader;

    /// <summary>The texture of that name, falling back to the texture "default".</summary>
    public static Func<string, Texture?> Texture { get; set; } = DefaultTexture;

    /// <summary>The number the shader cache gives the shader of that name; -1 when there is none.</summary>
    public static Func<string, int> ShaderId { get; set; } = DefaultShaderId;

    public static void Reset()
    {
        Image = DefaultImage;
        Shader = DefaultShader;
        Texture = DefaultTexture;
        ShaderId = DefaultShaderId;
    }

    private static ImageRes? DefaultImage(string name) => ResManager.Instance?.GetImageRes(name) ?? ImageRes.Lookup(name);

    private static Shader DefaultShader(string name) => ResManager.GetShader(name) as Shader ?? Engine.Rendering.Shader.Find(name);

    private static Texture? DefaultTexture(string name) => ResManager.Instance?.GetTexture(name) as Texture;

    private static int DefaultShaderId(string name) => ResManager.Instance?.GetShaderId(name) ?? Engine.Rendering.Shader.IdOf(name);
}
