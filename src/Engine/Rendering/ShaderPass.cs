namespace Engine.Rendering;

/// <summary>
/// One pass of a shader: GLSL 330 sources and the render state. Blend factors, depth write and culling
/// can each come from a material float (e.g. "_SrcBlend" / "_DstBlend") instead of a constant.
/// </summary>
public sealed class ShaderPass
{
    private int srcBlendId = -1;
    private int dstBlendId = -1;
    private int zWriteId = -1;
    private int cullId = -1;

    /// <summary>Pass name, for logs.</summary>
    public string Name { get; init; } = "";

    /// <summary>GLSL 330 vertex shader.</summary>
    public required string VertexSource { get; init; }

    /// <summary>GLSL 330 fragment shader.</summary>
    public required string FragmentSource { get; init; }

    public BlendMode SrcBlend { get; init; } = BlendMode.One;
    public BlendMode DstBlend { get; init; } = BlendMode.Zero;
    public bool ZWrite { get; init; } = true;
    public CompareFunction ZTest { get; init; } = CompareFunction.LessEqual;
    public CullMode Cull { get; init; } = CullMode.Back;

    /// <summary>Material float that overrides <see cref="SrcBlend"/> when set.</summary>
    public string? SrcBlendProperty { get => Name0(srcBlendId); init => srcBlendId = Id(value); }

    /// <summary>Material float that overrides <see cref="DstBlend"/> when set.</summary>
    public string? DstBlendProperty { get => Name0(dstBlendId); init => dstBlendId = Id(value); }

    /// <summary>Material float (0 or 1) that overrides <see cref="ZWrite"/> when set.</summary>
    public string? ZWriteProperty { get => Name0(zWriteId); init => zWriteId = Id(value); }

    /// <summary>Material float (a <see cref="CullMode"/> value) that overrides <see cref="Cull"/> when set.</summary>
    public string? CullProperty { get => Name0(cullId); init => cullId = Id(value); }

    /// <summary>The state of a draw with these properties. Out-of-range values fall back to the constants.</summary>
    public RenderState Resolve(ShaderPropertyLookup properties)
    {
        var src = Pick(properties, srcBlendId, SrcBlend, 10);
        var dst = Pick(properties, dstBlendId, DstBlend, 10);
        var zw = zWriteId < 0 || !properties.TryGetFloat(zWriteId, out var z) ? ZWrite : z >= 0.5f;
        var cull = (CullMode)Pick(properties, cullId, (BlendMode)Cull, 2);
        return new RenderState(src, dst, zw, ZTest, cull);
    }

    private static BlendMode Pick(ShaderPropertyLookup p, int id, BlendMode constant, int max)
    {
        if (id < 0 || !p.TryGetFloat(id, out var v))
        {
            return constant;
        }
        var i = (int)MathF.Round(v);
        return i >= 0 && i <= max ? (BlendMode)i : constant;
    }

    private static int Id(string? name) => name == null ? -1 : Shader.PropertyToID(name);

    private static string? Name0(int id) => id < 0 ? null : Shader.PropertyName(id);
}
