namespace Engine.Rendering;

/// <summary>One draw or blit seen by the <see cref="NullGraphicsDevice"/> while recording.</summary>
public readonly record struct DrawRecord(Renderer? Renderer, Material? Material, Shader Shader, int Pass, int Target, bool IsBlit, SubMeshRange Range);
