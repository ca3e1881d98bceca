namespace Engine.Rendering;

/// <summary>
/// A post-process step on a camera's object: after the camera has drawn, each enabled effect in
/// component order turns <paramref name="source"/> into <paramref name="destination"/> (null: the
/// camera's final target, the screen when it has no target texture), usually with
/// <see cref="Graphics.Blit(Texture?, RenderTexture?, Material, int)"/>. An effect that draws nothing
/// into the destination leaves it undefined.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
