namespace Engine.Rendering;

/// <summary>The fixed-function state of one draw, already resolved from the pass and its material.</summary>
public readonly record struct RenderState(BlendMode SrcBlend, BlendMode DstBlend, bool ZWrite, CompareFunction ZTest, CullMode Cull)
{
    /// <summary>Opaque defaults: no blending, depth write, less-or-equal test, back faces culled.</summary>
    public static RenderState Opaque => new(BlendMode.One, BlendMode.Zero, true, CompareFunction.LessEqual, CullMode.Back);

    /// <summary>True unless the blend is One/Zero, which writes the source colour unchanged.</summary>
    public bool Blending => SrcBlend != BlendMode.One || DstBlend != BlendMode.Zero;
}
