namespace Engine.Rendering;

/// <summary>Colour format of a render texture.</summary>
public enum RenderTextureFormat
{
    Default = 0,
    ARGB32 = 1,
    Depth = 2,
}
