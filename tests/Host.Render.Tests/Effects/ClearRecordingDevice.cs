using Engine;
using Engine.Rendering;

namespace Host.Render.Tests.Effects;

/// <summary>The counting null device, also recording every depth clear with its target.</summary>
internal sealed class ClearRecordingDevice : IGraphicsDevice
{
    private readonly NullGraphicsDevice inner = new();
    private int target;

    public List<(int Target, float Depth)> DepthClears { get; } = [];

    public int CreateMesh(bool dynamic) => inner.CreateMesh(dynamic);

    public void UploadMesh(int mesh, in MeshData data) => inner.UploadMesh(mesh, data);

    public void ReleaseMesh(int mesh) => inner.ReleaseMesh(mesh);

    public int CreateTexture(int width, int height) => inner.CreateTexture(width, height);

    public void UploadTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels) => inner.UploadTexture(texture, width, height, pixels);

    public void SetTextureSampling(int texture, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV) => inner.SetTextureSampling(texture, filter, wrapU, wrapV);

    public void ReleaseTexture(int texture) => inner.ReleaseTexture(texture);

    public int CreateRenderTarget(int width, int height, int depthBits, bool depthTexture, out int colourTexture, out int depthTextureHandle) =>
        inner.CreateRenderTarget(width, height, depthBits, depthTexture, out colourTexture, out depthTextureHandle);

    public bool IsRenderTargetValid(int target) => inner.IsRenderTargetValid(target);

    public void ReleaseRenderTarget(int target) => inner.ReleaseRenderTarget(target);

    public bool TryCompileShader(Shader shader, int pass, out int program, out string error) => inner.TryCompileShader(shader, pass, out program, out error);

    public void ReleaseShader(int program) => inner.ReleaseShader(program);

    public void BeginCamera(Camera camera) => inner.BeginCamera(camera);

    public void EndCamera(Camera camera) => inner.EndCamera(camera);

    public void SetRenderTarget(int target, PixelRect viewport)
    {
        this.target = target;
        inner.SetRenderTarget(target, viewport);
    }

    public void Clear(bool colour, bool depth, Color background, float depthValue = 1f)
    {
        if (depth)
        {
            DepthClears.Add((target, depthValue));
        }
        inner.Clear(colour, depth, background, depthValue);
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) => inner.SetViewProjection(view, projection);

    public void Draw(in DrawCommand command) => inner.Draw(command);

    public void Blit(in BlitCommand command) => inner.Blit(command);
}
