namespace Engine.Rendering;

/// <summary>
/// Resolves the uniforms of one draw: the renderer's property block first, then the material, then
/// the globals, then the shader's declared default. Devices read uniforms only through this. One
/// instance is reused for every draw of a frame (no allocation). Main thread only.
/// </summary>
public sealed class ShaderPropertyLookup
{
    private PropertySheet? block;
    private PropertySheet? material;
    private Shader? shader;

    /// <summary>The material being drawn.</summary>
    public Material? Material { get; private set; }

    /// <summary>Points the lookup at the next draw.</summary>
    public void Reset(Material? mat, MaterialPropertyBlock? props)
    {
        Material = mat;
        material = mat?.Sheet;
        shader = mat?.Shader;
        block = props is { IsEmpty: false } ? props.Sheet : null;
    }

    /// <summary>
    /// Identifies the inputs of the current draw: equal stamps mean every non-texture value resolves
    /// the same, so a device may skip uploading them again.
    /// </summary>
    public PropertyStamp Stamp => new(material, material?.Version ?? 0, block, block?.Version ?? 0, Shader.Globals.Version);

    /// <summary>A float, vector or colour set anywhere above the shader default.</summary>
    public bool TryGetVector(int id, out Vector4 value) =>
        (block != null && block.TryGetVector(id, out value))
        || (material != null && material.TryGetVector(id, out value))
        || Shader.Globals.TryGetVector(id, out value);

    public bool TryGetFloat(int id, out float value)
    {
        var found = TryGetVector(id, out var v);
        value = v.x;
        return found;
    }

    /// <summary>The vector value or the shader's declared default (zero when undeclared).</summary>
    public Vector4 GetVector(int id)
    {
        if (TryGetVector(id, out var v))
        {
            return v;
        }
        return shader?.GetProperty(id)?.DefaultVector ?? default;
    }

    /// <summary>The "_ST" vector of a texture property: (1, 1, 0, 0) unless set.</summary>
    public Vector4 GetScaleOffset(int stId) => TryGetVector(stId, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);

    /// <summary>The texture, or the shader's default built-in texture ("white" when undeclared).</summary>
    public Texture GetTexture(int id)
    {
        if ((block != null && block.TryGetTexture(id, out var t))
            || (material != null && material.TryGetTexture(id, out t))
            || Shader.Globals.TryGetTexture(id, out t))
        {
            return t!;
        }
        return Texture2D.Builtin(shader?.GetProperty(id)?.DefaultTexture ?? "white");
    }

    public Matrix4x4 GetMatrix(int id)
    {
        if ((block != null && block.TryGetMatrix(id, out var m))
            || (material != null && material.TryGetMatrix(id, out m))
            || Shader.Globals.TryGetMatrix(id, out m))
        {
            return m;
        }
        return Matrix4x4.identity;
    }
}
