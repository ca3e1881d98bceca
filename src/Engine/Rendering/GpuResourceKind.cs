namespace Engine.Rendering;

/// <summary>Kinds of device objects released through the release queue.</summary>
internal enum GpuResourceKind
{
    Mesh,
    Texture,
    RenderTarget,
    Shader,
}
