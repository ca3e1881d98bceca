namespace Engine.Rendering;

/// <summary>A camera's rendering path setting; kept for content, the renderer always draws forward.</summary>
public enum RenderingPath
{
    UsePlayerSettings = -1,
    VertexLit = 0,
    Forward = 1,
    DeferredShading = 3,
}
