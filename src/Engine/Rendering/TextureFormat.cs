namespace Engine.Rendering;

/// <summary>CPU-side texel formats. The engine keeps every texture as 8-bit RGBA in memory; the names say what content asked for.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    ARGB32 = 5,
    RGB24 = 3,
    Alpha8 = 1,
}
