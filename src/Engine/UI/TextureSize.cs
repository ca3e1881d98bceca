namespace Engine.UI;

/// <summary>Pixel size of a texture object, as the rendering layer reports it.</summary>
public static class TextureSize
{
    /// <summary>Set by the rendering layer; (0, 0) when unknown.</summary>
    public static Func<EngineObject?, (int Width, int Height)> Of { get; set; } = static _ => (0, 0);
}
