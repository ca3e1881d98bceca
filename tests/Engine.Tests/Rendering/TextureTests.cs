/*
 * Exercises textures on the CPU side and counts what reaches the graphics device. Pixel data goes
 * in as an encoded image, raw bytes or single pixels, and is read back as Color32 values, while
 * the fixture's device counts uploads, render target allocations and releases. The registry and
 * the pool of temporary targets are static, so their tests give back what they take.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests : RenderingFixture
{
    /// <summary>
    /// Pixels are given as RGBA from the top row down: red and green, then blue and
    /// half-transparent white.
    /// </summary>
    private static readonly byte[] TwoByTwo = PngEncoder.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);

    [Fact]
    public void LoadImageDecodesUploadsOnceAndPutsTheTopRowLast()
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(TwoByTwo));
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Rows are flipped on load, so index 0 is the bottom-left blue and index 2, the start of
        // the second row, is the top-left red.
        Assert.Equal(1, Device.TextureUploads);
        // Row 0 is the bottom of the picture.
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixels32()[0]);
        Assert.Equal(new Color32(255, 255, 255, 128), t.GetPixels32()[1]);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[2]);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("crc")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void CorruptImageIsLoggedAndLeavesTheTextureAsItWas(string damage)
    {
        // The damage is done in place, so it needs a copy: the encoded array is static and shared
        // with the other tests.
        var bytes = (byte[])TwoByTwo.Clone();
        switch (damage)
        {
            case "signature":
                bytes[1] = (byte)'X';
                break;
            case "crc":
                // Byte 20 lies in the PNG header chunk, in the image height, so the checksum
                // stored after that chunk no longer matches.
                bytes[20] ^= 0xFF;
                break;
            case "truncated":
                // Twenty bytes are more than the 12-byte end chunk, so the cut also reaches into
                // the chunk before it.
                bytes = bytes[..(bytes.Length - 20)];
                break;
            default:
                bytes = [];
                break;
        }
        // A width of 3 differs from the image's 2, so a resize before the failure would show up.
        var t = new Texture2D(3, 1);
        t.SetPixel(0, 0, Color.green);
        Assert.False(t.LoadImage(bytes));
        Assert.Equal(3, t.Width);
        Assert.Equal((Color)new Color32(0, 255, 0, 255), t.GetPixel(0, 0));
        Assert.Contains(Logs, l => l.Contains("cannot load image"));
    }

    [Fact]
    public void FogSizedBufferUpdatesInPlace()
    {
        var fog = new Texture2D(512, 512, TextureFormat.ARGB32) { WrapMode = TextureWrapMode.Clamp };
        var raw = new byte[512 * 512 * 4];
        raw[0] = 250; // alpha first in ARGB32
        raw[1] = 10;
        fog.LoadRawTextureData(raw);
        fog.Apply();
        var data = fog.GetPixelData();
        data[1] = new Color32(1, 2, 3, 4);
        fog.Apply();
        // One upload per Apply: loading raw bytes and writing through the pixel data send nothing
        // by themselves.
        Assert.Equal(2, Device.TextureUploads);
        Assert.Equal(new Color32(10, 0, 0, 250), fog.GetPixels32()[0]);
        Assert.Equal(TextureWrapMode.Clamp, fog.WrapModeV);
    }

    [Fact]
    public void RegistryFallsBackToDefault()
    {
        var grass = new Texture2D(2, 2) { Name = "grass" };
        TextureRegistry.Register("grass", grass);
        Assert.Same(grass, TextureRegistry.Find("grass"));
        Assert.Same(Texture2D.Builtin("default"), TextureRegistry.Find("rock"));
        var custom = new Texture2D(2, 2);
        TextureRegistry.Register("default", custom);
        Assert.Same(custom, TextureRegistry.Find("rock"));
        // The registry outlives the test, so the custom default would otherwise be handed to later
        // lookups.
        TextureRegistry.Clear();
    }

    [Fact]
    public void TemporariesAreReusedAndTrimmedWhenIdle()
    {
        var a = RenderTexture.GetTemporary(640, 360, 16);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(640, 360, 16);
        Assert.Same(a, b);
        // The size matches but the depth differs, so the pool can't serve it and a second target
        // is allocated.
        var c = RenderTexture.GetTemporary(640, 360, 0);
        Assert.NotSame(b, c);
        Assert.Equal(2, Device.RenderTargetAllocations);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        // The repeated release must not count twice: two targets were allocated, and two releases
        // with none left alive are expected after the idle frames.
        RenderTexture.ReleaseTemporary(c);
        for (var i = 0; i < 32; i++)
        {
            EngineLoop.Tick(0.016f);
        }
        Assert.Equal(2, Device.RenderTargetReleases);
        Assert.Equal(0, Device.LiveRenderTargets);
    }

    [Fact]
    public void LostRenderTargetIsNoticedAndCreatedAgain()
    {
        var rt = new RenderTexture(64, 64, 16);
        Assert.True(rt.Create());
        Assert.True(rt.IsCreated());
        // Simulates the device dropping its targets. IsCreated must notice this, so that Create
        // allocates again instead of trusting its earlier success.
        Device.LoseRenderTargets();
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        Assert.Equal(2, Device.RenderTargetAllocations);
    }
}
