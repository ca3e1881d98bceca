namespace Engine.Rendering;

/// <summary>Extra images a camera produces for effects.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}
