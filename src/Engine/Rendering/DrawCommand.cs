namespace Engine.Rendering;

/// <summary>
/// One draw of a submesh with one shader pass. The engine has already uploaded the mesh, compiled
/// the program and resolved the render state; the device binds and draws.
/// </summary>
public readonly struct DrawCommand
{
    public required int MeshHandle { get; init; }
    public required SubMeshRange Range { get; init; }
    public required int Program { get; init; }
    public required Shader Shader { get; init; }
    public required int Pass { get; init; }
    public required RenderState State { get; init; }
    public required Matrix4x4 ObjectToWorld { get; init; }
    public required ShaderPropertyLookup Properties { get; init; }

    /// <summary>For counting devices and logs; null for draws that are not from a renderer.</summary>
    public Renderer? Renderer { get; init; }
}
