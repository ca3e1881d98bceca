namespace Engine.Rendering;

/// <summary>
/// One uniform a shader reads: its name (the contract with content, e.g. "_Color", "_MainTex",
/// "terrainUVOffset"), type and default. A texture property also gets a vec4 uniform named
/// name + "_ST" holding (scale x, scale y, offset x, offset y).
/// </summary>
public sealed record ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type)
    {
        Name = name;
        Type = type;
        Id = Shader.PropertyToID(name);
        ScaleOffsetId = type == ShaderPropertyType.Texture ? Shader.ScaleOffsetIdOf(Id) : -1;
        DefaultVector = type == ShaderPropertyType.Color ? new Vector4(1f, 1f, 1f, 1f) : default;
    }

    /// <summary>Uniform name in the GLSL source.</summary>
    public string Name { get; }

    public ShaderPropertyType Type { get; }

    /// <summary><see cref="Shader.PropertyToID"/> of <see cref="Name"/>.</summary>
    public int Id { get; }

    /// <summary>Id of name + "_ST" for textures; -1 for other types.</summary>
    public int ScaleOffsetId { get; }

    /// <summary>Value when nothing sets the property (floats use x). White for colours, zero otherwise.</summary>
    public Vector4 DefaultVector { get; init; }

    /// <summary>Built-in texture used when none is set: "white", "black", "gray" or "default".</summary>
    public string DefaultTexture { get; init; } = "white";
}
