namespace Engine.Rendering;

/// <summary>
/// Stand-ins for the built-in shaders when no backend registered the real ones (headless runs):
/// right names, queues and uniforms, trivial sources. The window backend replaces them.
/// </summary>
internal static class BuiltinShaderStubs
{
    private const string Vertex = "#version 330\nlayout(location=0) in vec3 position;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nvoid main(){ gl_Position = _MatrixVP * _ObjectToWorld * vec4(position,1.0); }\n";
    private const string Fragment = "#version 330\nout vec4 colour;\nuniform vec4 _Color;\nvoid main(){ colour = _Color; }\n";

    public static Shader Diffuse() => new(Shader.FallbackName, RenderQueue.Geometry,
        [new ShaderProperty("_Color", ShaderPropertyType.Color), new ShaderProperty("_MainTex", ShaderPropertyType.Texture)],
        [new ShaderPass { VertexSource = Vertex, FragmentSource = Fragment }]);

    public static Shader Blit() => new(Graphics.BlitShaderName, RenderQueue.Overlay,
        [new ShaderProperty("_MainTex", ShaderPropertyType.Texture)],
        [new ShaderPass { VertexSource = Vertex, FragmentSource = Fragment, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off }]);
}
