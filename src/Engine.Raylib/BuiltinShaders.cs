/*
 * Holds the GLSL sources as string constants and builds a Shader from them in one factory method
 * per shader. RegisterAll calls the four factories and hands the results to the Shader registry;
 * each factory call makes a new object. Uniforms are looked up by name after linking, so a
 * property name here must match the uniform in the GLSL text exactly. A texture property also
 * brings in a tiling uniform named after it with "_ST" added.
 */
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// The engine's built-in shaders in GLSL 330: "Mobile/Diffuse" (texture × colour, one directional
/// light), "Unlit/Texture", "Unlit/Transparent" (alpha blended, no depth write) and "Hidden/Blit".
/// Vertex inputs by location: 0 position, 1 normal, 2 tangent, 3 colour, 4–7 texture channels 0–3.
/// Built-in uniforms: _ObjectToWorld, _MatrixV, _MatrixP, _MatrixVP (GL eye space, see <see cref="GlFrame"/>).
/// </summary>
public static class BuiltinShaders
{
    /// <summary>
    /// Shared by the diffuse and both unlit shaders, so a change to its outputs touches all three
    /// fragment stages. _MainTex_ST scales by xy, then shifts by zw: uv (0.5, 0.5) with (2, 2,
    /// 0.25, 0) becomes (1.25, 1).
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec3 normal;
        layout(location = 3) in vec4 colour;
        layout(location = 4) in vec4 uv0;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        uniform vec4 _MainTex_ST;
        out vec2 texcoord;
        out vec4 vertexColour;
        out vec3 worldNormal;
        void main()
        {
            vec4 world = _ObjectToWorld * vec4(position, 1.0);
            gl_Position = _MatrixVP * world;
            texcoord = uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
            vertexColour = colour;
            worldNormal = mat3(_ObjectToWorld) * normal;
        }
        """;

    /// <summary>
    /// _LightDirection points the way the light travels, so it is negated before the dot product.
    /// With the default colours a face square to the sun gets 0.45 + 0.7 = 1.15 times its albedo,
    /// and one turned away keeps 0.45. Alpha is not lit.
    /// </summary>
    private const string DiffuseFragment = """
        #version 330
        in vec2 texcoord;
        in vec4 vertexColour;
        in vec3 worldNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec4 fragColour;
        void main()
        {
            vec4 albedo = texture(_MainTex, texcoord) * _Color;
            vec3 n = normalize(worldNormal);
            float lambert = max(dot(n, normalize(-_LightDirection.xyz)), 0.0);
            fragColour = vec4(albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * lambert), albedo.a);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 texcoord;
        in vec4 vertexColour;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColour;
        void main()
        {
            fragColour = texture(_MainTex, texcoord) * _Color;
        }
        """;

    /// <summary>
    /// The vertex colour tints and fades the texel. A mesh without a colour stream reads the
    /// device's white default, which leaves the product unchanged.
    /// </summary>
    private const string TransparentFragment = """
        #version 330
        in vec2 texcoord;
        in vec4 vertexColour;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColour;
        void main()
        {
            fragColour = texture(_MainTex, texcoord) * _Color * vertexColour;
        }
        """;

    /// <summary>
    /// Has no tiling uniform, so a blit samples exactly the coordinates of its quad.
    /// </summary>
    private const string BlitVertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 4) in vec4 uv0;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        out vec2 texcoord;
        void main()
        {
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);
            texcoord = uv0.xy;
        }
        """;

    private const string BlitFragment = """
        #version 330
        in vec2 texcoord;
        uniform sampler2D _MainTex;
        out vec4 fragColour;
        void main()
        {
            fragColour = texture(_MainTex, texcoord);
        }
        """;

    /// <summary>Registers (or replaces) the four built-in shaders.</summary>
    public static void RegisterAll()
    {
        Shader.Register(Diffuse());
        Shader.Register(UnlitTexture());
        Shader.Register(UnlitTransparent());
        Shader.Register(Blit());
    }

    /// <summary>
    /// The matrices are not listed because the device sets them itself on each draw; only values
    /// read through the property lookup belong here.
    /// </summary>
    public static Shader Diffuse() => new("Mobile/Diffuse", RenderQueue.Geometry,
    [
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        new ShaderProperty("_Color", ShaderPropertyType.Color),
        // The engine has no lights: one fixed sun, overridable as globals.
        new ShaderProperty("_LightDirection", ShaderPropertyType.Vector) { DefaultVector = new Vector4(-0.3f, -0.8f, 0.5f, 0f) },
        new ShaderProperty("_LightColor", ShaderPropertyType.Color) { DefaultVector = new Vector4(0.7f, 0.7f, 0.7f, 1f) },
        new ShaderProperty("_AmbientColor", ShaderPropertyType.Color) { DefaultVector = new Vector4(0.45f, 0.45f, 0.45f, 1f) },
    ],
    [new ShaderPass { Name = "Diffuse", VertexSource = Vertex, FragmentSource = DiffuseFragment }]);

    public static Shader UnlitTexture() => new("Unlit/Texture", RenderQueue.Geometry,
    [
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        new ShaderProperty("_Color", ShaderPropertyType.Color),
    ],
    [new ShaderPass { Name = "Unlit", VertexSource = Vertex, FragmentSource = UnlitFragment }]);

    /// <summary>
    /// The blend factors appear twice, as pass fields and as float properties that the pass names,
    /// so keep both pairs equal. The enum value sits in x, the component read for a Float property.
    /// At alpha 0.25 the result is a quarter source and three quarters background.
    /// </summary>
    public static Shader UnlitTransparent() => new("Unlit/Transparent", RenderQueue.Transparent,
    [
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        new ShaderProperty("_Color", ShaderPropertyType.Color),
        new ShaderProperty("_SrcBlend", ShaderPropertyType.Float) { DefaultVector = new Vector4((float)BlendMode.SrcAlpha, 0f, 0f, 0f) },
        new ShaderProperty("_DstBlend", ShaderPropertyType.Float) { DefaultVector = new Vector4((float)BlendMode.OneMinusSrcAlpha, 0f, 0f, 0f) },
    ],
    [
        new ShaderPass
        {
            // Without depth writes, a transparent surface does not hide what is drawn behind it
            // later, so the result depends on draw order.
            Name = "Transparent",
            VertexSource = Vertex,
            FragmentSource = TransparentFragment,
            SrcBlend = BlendMode.SrcAlpha,
            DstBlend = BlendMode.OneMinusSrcAlpha,
            SrcBlendProperty = "_SrcBlend",
            DstBlendProperty = "_DstBlend",
            ZWrite = false,
            Cull = CullMode.Off,
        },
    ]);

    /// <summary>
    /// Always together with no depth write makes the device switch the depth test off, and with
    /// culling off the quad's winding does not matter.
    /// </summary>
    public static Shader Blit() => new(Graphics.BlitShaderName, RenderQueue.Overlay,
        [new ShaderProperty("_MainTex", ShaderPropertyType.Texture)],
        [new ShaderPass { Name = "Blit", VertexSource = BlitVertex, FragmentSource = BlitFragment, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off }]);
}
