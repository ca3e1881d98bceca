using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed frame meets OpenGL's. The engine's camera space looks
/// along +z; GL's eye space is right-handed and looks along −z, so view and projection each get a z
/// mirror (their product, and so every vertex position, is unchanged; shaders see GL eye space, where
/// depth in front of the camera is −z). The engine's front faces are clockwise on screen, GL's are
/// counter-clockwise, so culling "back" culls GL's front faces.
/// </summary>
internal static class GlFrame
{
    private static readonly Matrix4x4 mirrorZ = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));

    /// <summary>World to GL eye space.</summary>
    public static Matrix4x4 View(in Matrix4x4 engineView) => mirrorZ * engineView;

    /// <summary>GL eye space to clip space.</summary>
    public static Matrix4x4 Projection(in Matrix4x4 engineProjection) => engineProjection * mirrorZ;

    /// <summary>The rlgl cull face (0 front, 1 back) for an engine cull mode other than Off.</summary>
    public static int CullFace(CullMode mode) => mode == CullMode.Back ? 0 : 1;

    /// <summary>Engine matrix as the numerics matrix raylib's uniform upload expects (row r, column c kept).</summary>
    public static System.Numerics.Matrix4x4 ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static uint BlendFactor(BlendMode b) => b switch
    {
        BlendMode.Zero => 0,
        BlendMode.One => 1,
        BlendMode.DstColor => 0x0306,
        BlendMode.SrcColor => 0x0300,
        BlendMode.OneMinusDstColor => 0x0307,
        BlendMode.SrcAlpha => 0x0302,
        BlendMode.OneMinusSrcColor => 0x0301,
        BlendMode.DstAlpha => 0x0304,
        BlendMode.OneMinusDstAlpha => 0x0305,
        BlendMode.SrcAlphaSaturate => 0x0308,
        BlendMode.OneMinusSrcAlpha => 0x0303,
        _ => 1,
    };

    public static uint DepthFunc(CompareFunction f) => f switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };
}
