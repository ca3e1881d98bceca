namespace Engine.Rendering;

/// <summary>Where one submesh's triangle list lies in a mesh's concatenated index buffer.</summary>
public readonly record struct SubMeshRange(int IndexStart, int IndexCount);
