namespace Engine.Rendering;

/// <summary>
/// Everything the engine asks of the GPU. The window backend implements it over OpenGL; the
/// <see cref="NullGraphicsDevice"/> counts calls for headless tests. Handles are positive ints;
/// 0 means none (render target 0 is the screen, sized as <see cref="Engine.Platform.Screen"/>). All calls on the main thread, which owns the
/// GL context. Pixel rows run bottom to top; matrices are in the engine's left-handed frame
/// (view looks along +z) and the device converts them for its API.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Creates an empty mesh buffer set; <paramref name="dynamic"/> hints frequent updates.</summary>
    int CreateMesh(bool dynamic);

    /// <summary>Replaces all vertex and index data of a mesh.</summary>
    void UploadMesh(int mesh, in MeshData data);

    void ReleaseMesh(int mesh);

    int CreateTexture(int width, int height);

    /// <summary>Replaces a texture's texels (RGBA8, bottom row first, width × height of them).</summary>
    void UploadTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels);

    /// <summary>
    /// Replaces the texels of <paramref name="region"/> (row 0 at the bottom) with those of
    /// <paramref name="pixels"/>, which holds the whole texture (width × height, bottom row first).
    /// A device without partial updates uploads all of it.
    /// </summary>
    void UploadTextureRegion(int texture, int width, int height, PixelRect region, ReadOnlySpan<Color32> pixels) =>
        UploadTexture(texture, width, height, pixels);

    void SetTextureSampling(int texture, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV);

    void ReleaseTexture(int texture);

    /// <summary>Creates a colour target with an optional depth buffer (bits 0, 16 or 24) and, when asked, a depth texture.</summary>
    int CreateRenderTarget(int width, int height, int depthBits, bool depthTexture, out int colourTexture, out int depthTextureHandle);

    /// <summary>False once the device has lost the target (context loss); the owner then creates it again.</summary>
    bool IsRenderTargetValid(int target);

    void ReleaseRenderTarget(int target);

    /// <summary>Compiles one pass of a shader. False with a readable error when the source is rejected.</summary>
    bool TryCompileShader(Shader shader, int pass, out int program, out string error);

    void ReleaseShader(int program);

    /// <summary>Brackets one camera's rendering (for counting and debug markers).</summary>
    void BeginCamera(Camera camera);

    void EndCamera(Camera camera);

    /// <summary>Makes <paramref name="target"/> (0: the screen) current with the given viewport.</summary>
    void SetRenderTarget(int target, PixelRect viewport);

    /// <summary>Clears the current target's colour to <paramref name="background"/> and/or its depth to <paramref name="depthValue"/> (0 near … 1 far).</summary>
    void Clear(bool colour, bool depth, Color background, float depthValue = 1f);

    /// <summary>View (world to camera, left-handed) and projection (camera to clip) of the following draws.</summary>
    void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection);

    void Draw(in DrawCommand command);

    /// <summary>Draws a quad covering the whole current target.</summary>
    void Blit(in BlitCommand command);
}
