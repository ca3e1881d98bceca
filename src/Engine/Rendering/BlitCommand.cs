namespace Engine.Rendering;

/// <summary>
/// A full-target quad drawn with one shader pass into the current render target; "_MainTex" is
/// already set to the source on the properties. Texture coordinates run 0..1 with v = 0 at the bottom.
/// </summary>
public readonly struct BlitCommand
{
    public required Texture? Source { get; init; }
    public required int Program { get; init; }
    public required Shader Shader { get; init; }
    public required int Pass { get; init; }
    public required RenderState State { get; init; }
    public required ShaderPropertyLookup Properties { get; init; }
}
