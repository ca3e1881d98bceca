namespace Engine.Rendering;

/// <summary>Type of a shader uniform that materials, property blocks and globals can feed.</summary>
public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
    Matrix,
}
