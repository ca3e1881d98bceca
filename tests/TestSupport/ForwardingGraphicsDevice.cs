/*
 * A base for test devices: each virtual member passes its arguments on to Inner, one
 * NullGraphicsDevice per instance, and gives back what that returns. A subclass overrides just the
 * calls it wants to watch, change or fail, and the rest go on working. An override that still
 * wants the null device's result and counting has to call the base method or Inner itself, as
 * nothing else forwards the call.
 */
using Engine;
using Engine.Rendering;

namespace TestSupport;

/// <summary>
/// A device that hands every call to a counting <see cref="NullGraphicsDevice"/>; a test device
/// overrides the calls it records or fails. Region uploads keep the interface's default.
/// </summary>
public abstract class ForwardingGraphicsDevice : IGraphicsDevice
{
    /// <summary>The null device the calls go to.</summary>
    protected NullGraphicsDevice Inner { get; } = new();

    /// <summary>
    /// The handle is Inner's own, so an override that returns a different number must translate it
    /// back before UploadMesh, ReleaseMesh or Draw reach Inner.
    /// </summary>
    public virtual int CreateMesh(bool dynamic) => Inner.CreateMesh(dynamic);

    public virtual void UploadMesh(int mesh, in MeshData data) => Inner.UploadMesh(mesh, data);

    public virtual void ReleaseMesh(int mesh) => Inner.ReleaseMesh(mesh);

    public virtual int CreateTexture(int width, int height) => Inner.CreateTexture(width, height);

    public virtual void UploadTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels) => Inner.UploadTexture(texture, width, height, pixels);

    public virtual void SetTextureSampling(int texture, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV) => Inner.SetTextureSampling(texture, filter, wrapU, wrapV);

    public virtual void ReleaseTexture(int texture) => Inner.ReleaseTexture(texture);

    /// <summary>
    /// Inner assigns both out handles; an override that does not forward must assign them itself
    /// before it returns.
    /// </summary>
    public virtual int CreateRenderTarget(int width, int height, int depthBits, bool depthTexture, out int colourTexture, out int depthTextureHandle) =>
        Inner.CreateRenderTarget(width, height, depthBits, depthTexture, out colourTexture, out depthTextureHandle);

    public virtual bool IsRenderTargetValid(int target) => Inner.IsRenderTargetValid(target);

    public virtual void ReleaseRenderTarget(int target) => Inner.ReleaseRenderTarget(target);

    public virtual bool TryCompileShader(Shader shader, int pass, out int program, out string error) => Inner.TryCompileShader(shader, pass, out program, out error);

    public virtual void ReleaseShader(int program) => Inner.ReleaseShader(program);

    public virtual void BeginCamera(Camera camera) => Inner.BeginCamera(camera);

    public virtual void EndCamera(Camera camera) => Inner.EndCamera(camera);

    public virtual void SetRenderTarget(int target, PixelRect viewport) => Inner.SetRenderTarget(target, viewport);

    /// <summary>
    /// C# takes the default for depthValue from the static type at the call, so a different default
    /// in an override would not apply to calls made through this type.
    /// </summary>
    public virtual void Clear(bool colour, bool depth, Color background, float depthValue = 1f) => Inner.Clear(colour, depth, background, depthValue);

    public virtual void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) => Inner.SetViewProjection(view, projection);

    public virtual void Draw(in DrawCommand command) => Inner.Draw(command);

    public virtual void Blit(in BlitCommand command) => Inner.Blit(command);
}
