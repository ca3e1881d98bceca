/*
 * Checks what the renderer and a graphics device expect of one another: the byte layout of vertex
 * types, the moment destroyed resources are released, how blits and immediate draws arrive, and
 * what a failed shader compile leads to. The tests act through the engine's own calls, then read
 * counters or the draw log of the recording device that the fixture installs. Scene tests go
 * through EngineLoop.Tick, since drawing and releasing happen there. The compile test swaps in its
 * own device and so counts draws on that one.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DeviceContractTests : RenderingFixture
{
    [Fact]
    public void VertexStreamTypesAreTightlyPackedFloatsAndBytes()
    {
        // Devices upload mesh streams and texels by reinterpreting these arrays.
        Assert.Equal(12, Unsafe.SizeOf<Vector3>());
        Assert.Equal(16, Unsafe.SizeOf<Vector4>());
        Assert.Equal(8, Unsafe.SizeOf<Vector2>());
        Assert.Equal(16, Unsafe.SizeOf<Color>());
        Assert.Equal(4, Unsafe.SizeOf<Color32>());
        Assert.Equal([1f, 2f, 3f], MemoryMarshal.Cast<Vector3, float>(new[] { new Vector3(1, 2, 3) }).ToArray());
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], MemoryMarshal.Cast<Color, float>(new[] { new Color(0.1f, 0.2f, 0.3f, 0.4f) }).ToArray());
        Assert.Equal([1, 2, 3, 4], MemoryMarshal.Cast<Color32, byte>(new[] { new Color32(1, 2, 3, 4) }).ToArray());
    }

    [Fact]
    public void DestroyedResourcesAreReleasedAtTheNextFrameOnly()
    {
        MakeCamera();
        var mesh = QuadMesh();
        var tex = new Texture2D(2, 2);
        tex.Apply();
        Object("q", Vector3.zero, mesh, new Material(Opaque) { MainTexture = tex });
        EngineLoop.Tick(0.016f);

        // Destroying takes effect on the engine objects now, but the device counters stay at zero
        // until the next tick.
        EngineObject.DestroyImmediate(mesh);
        EngineObject.DestroyImmediate(tex);
        Assert.Equal((0, 0), (Device.MeshReleases, Device.TextureReleases));
        EngineLoop.Tick(0.016f);
        // Draws adds up over ticks, so the 1 below is the quad drawn in the first one.
        Assert.Equal((1, 1), (Device.MeshReleases, Device.TextureReleases));
        // The renderer's mesh is gone, so it draws nothing.
        Assert.Equal(1, Device.Draws);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void BlitDrawsOnePassOrAll(int pass, int blits)
    {
        // Passes are numbered 0 to 2: -1 draws all three, 0 and 2 draw one, and 3 is one past the
        // end, which logs a message and draws nothing.
        var threePass = MakeShader("Test/ThreePass", RenderQueue.Overlay, passes: 3);
        var mat = new Material(threePass);
        var source = new RenderTexture(32, 32, 0);
        var target = new RenderTexture(16, 16, 0);
        Graphics.Blit(source, target, mat, pass);
        Assert.Equal(blits, Device.Blits);
        if (blits > 0)
        {
            // The source is bound on the material itself, and the viewport follows the 16×16
            // target, not the 32×32 source.
            Assert.Same(source, mat.GetTexture("_MainTex"));
            Assert.Equal(new PixelRect(0, 0, 16, 16), Device.CurrentViewport);
            Assert.Same(target, RenderTexture.Active);
        }
        else
        {
            Assert.Contains(Logs, l => l.Contains("has no pass 3"));
        }
    }

    [Fact]
    public void DrawMeshNowUploadsAndDrawsEverySubmesh()
    {
        var mesh = QuadMesh();
        // Submesh 1 stays empty. The quad's 6 indices start at 0 and submesh 2 starts at 6, so the
        // log holds two ranges and none for the empty one.
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 2);
        Graphics.SetRenderTarget(null);
        Graphics.PushMatrices();
        Graphics.LoadOrtho();
        Graphics.DrawMeshNow(mesh, Matrix4x4.identity, new Material(Opaque));
        Graphics.PopMatrices();
        Assert.Equal(1, Device.MeshUploads);
        Assert.Equal([new SubMeshRange(0, 6), new SubMeshRange(6, 3)], Device.Log.Select(r => r.Range));
    }

    [Fact]
    public void AShaderThatFailsToCompileIsLoggedOnceAndSkipped()
    {
        var failing = new FailingDevice();
        Graphics.Reset(failing);
        Graphics.Install();
        MakeCamera();
        Object("q", Vector3.zero, QuadMesh(), new Material(Opaque));
        // A second tick gives a repeated compile attempt the chance to log again; Assert.Single
        // fails on two messages as well as on none.
        EngineLoop.Tick(0.016f);
        EngineLoop.Tick(0.016f);
        Assert.Equal(0, failing.Draws);
        Assert.Single(Logs, l => l.Contains("does not compile: bad source"));
        Assert.False(Opaque.IsSupported);
    }

    private sealed class FailingDevice : ForwardingGraphicsDevice
    {
        public int Draws => Inner.Draws;

        public override bool TryCompileShader(Shader shader, int pass, out int program, out string error)
        {
            program = 0;
            error = "bad source";
            return false;
        }
    }
}
