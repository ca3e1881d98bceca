/*
 * Renders two cameras side by side in one 320 by 240 window and compares captured pixels with
 * colours worked out by hand. The builders create the objects, RunFrame draws them, and
 * AssertPixel projects a world point through its camera to find the pixel to read. Layer 8 and an
 * offset of 100 units in x keep the two scenes apart. The positions of quads and sample points
 * depend on each other, so moving one can change what another check proves.
 */
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>Draws a small scene in a real window (software GL under Xvfb) and checks the screenshot.</summary>
public class WindowSceneTests : IClassFixture<WindowTesting.DisplayNotice>
{
    private const int Width = 320;
    private const int Height = 240;
    private const int EffectLayer = 8;

    [WindowFact]
    public void TwoCamerasTexturedTransparentDepthAndPostEffectShowInTheScreenshot()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(Width, Height, "render test", out var window, out var reason), reason);
        using (window)
        {
            // The shader has to be registered before BuildRightScene, which looks it up by name.
            Shader.Register(InvertWithDepthShader());
            var left = BuildLeftScene(out var textured, out var diffuse);
            var right = BuildRightScene(out var yellow);

            var path = Path.Combine(AppContext.BaseDirectory, "window-scene.png");
            window!.RunFrame(1f / 60f);
            // The capture is requested first and filled by the next RunFrame, so LastCapture is
            // read only after that frame.
            window.CaptureNextFrame(path);
            window.RunFrame(1f / 60f);
            var pixels = window.LastCapture!;
            Assert.True(File.Exists(path));

            // Left camera, perspective: texture corners keep their orientation (PNG top left is red).
            AssertPixel(pixels, left, new Vector3(-0.75f, 0.75f, 0f), 255, 0, 0, "textured quad, top left texel");
            AssertPixel(pixels, left, new Vector3(-0.75f, -0.75f, 0f), 0, 0, 255, "textured quad, bottom left texel");
            AssertPixel(pixels, left, new Vector3(0.75f, -0.75f, 0f), 255, 255, 255, "textured quad, bottom right texel, behind the transparent quad", tolerance: 3);
            // The half-transparent white quad in front of the green texel blends to (0.5, 1, 0.5).
            AssertPixel(pixels, left, new Vector3(0.75f, 0.75f, 0f), 128, 255, 128, "transparent over green", tolerance: 6);
            // Transparent quad over the background (dark blue) blends too.
            AssertPixel(pixels, left, new Vector3(1.7f, 0f, 0f), 128, 128, 160, "transparent over background", tolerance: 6);
            AssertPixel(pixels, left, new Vector3(-1.8f, -1.6f, 0f), 0, 0, 64, "left background", tolerance: 2);
            AssertPixel(pixels, left, new Vector3(-1.65f, 0.5f, 0f), 255, 0, 255, "opaque quad behind, where nothing covers it");
            // Lit by the fixed sun: between ambient and full white.
            var lit = Sample(pixels, left, new Vector3(0f, -2.2f, 0f));
            // A range is enough here, because the exact shade depends on the light; equal red and
            // green show that the light adds no tint between those channels.
            Assert.InRange(lit.r, 150, 235);
            Assert.Equal(lit.r, lit.g);

            // Right camera, orthographic, through a post effect that inverts green and blue and puts
            // nearness from the depth image in red: yellow quad near the camera -> (255, 0, 255),
            // black background at the far plane -> (0, 255, 255).
            AssertPixel(pixels, right, new Vector3(100f, 0f, 0f), 255, 0, 255, "inverted yellow quad, near", tolerance: 4);
            AssertPixel(pixels, right, new Vector3(101.2f, 1.8f, 0f), 0, 255, 255, "inverted black background, far");
            AssertPixel(pixels, right, new Vector3(99.5f, -1.5f, 0f), 255, 0, 0, "shared white material, inverted", tolerance: 4);
            AssertPixel(pixels, right, new Vector3(100.5f, -1.5f, 0f), 255, 255, 0, "same material tinted blue by a block, inverted", tolerance: 4);
            Assert.True(textured.IsVisible && diffuse.IsVisible);

            // A changed material reaches the next frame (the device caches uniforms between draws).
            yellow.Color = Color.red;
            // With no path given, the pixels are read from LastCapture alone. Red (1, 0, 0)
            // inverts to green 1 and blue 1, and nearness fills the red channel, hence white.
            window.CaptureNextFrame(null);
            window.RunFrame(1f / 60f);
            AssertPixel(window.LastCapture!, right, new Vector3(100f, 0f, 0f), 255, 255, 255, "inverted red quad, near", tolerance: 4);
            AssertPixel(window.LastCapture!, left, new Vector3(-0.75f, 0.75f, 0f), 255, 0, 0, "textured quad again");
        }
    }

    /// <summary>
    /// Builds the perspective scene in the left half of the window. The camera sits at z -5 looking
    /// towards positive z, so a point at depth z appears on the z 0 plane scaled by 5 / (5 + z);
    /// the quads below are placed by that rule.
    /// </summary>
    private static Camera BuildLeftScene(out Renderer textured, out Renderer diffuse)
    {
        var cam = new GameObject("Left camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        cam.Rect = new Rect(0f, 0f, 0.5f, 1f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0.25f, 1f);
        // Draws every layer except 8, which belongs to the right camera.
        cam.CullingMask = ~(1 << EffectLayer);
        cam.Depth = 0;

        // 2×2 PNG, rows from the top: red, green / blue, white.
        var png = PngEncoder.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        // LoadImage replaces the 1 by 1 size with that of the PNG. Point filtering keeps the four
        // texels unmixed, so samples at 0.75 from the centre of a quad reaching 1.5 hit the middle
        // of a texel.
        var texture = new Texture2D(1, 1) { Name = "checker", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        Assert.True(texture.LoadImage(png));
        var mat = new Material(Shader.Find("Unlit/Texture")) { MainTexture = texture };
        textured = Quad("Textured", new Vector3(0f, 0f, 0f), 1.5f, 1.5f, mat);

        var glass = new Material(Shader.Find("Unlit/Transparent")) { Color = new Color(1f, 1f, 1f, 0.5f) };
        // The left edge is at x 0.6 on z -1, which lines up with 0.6 * 5/4 = 0.75 on the z 0
        // plane, the column of the right-hand texel samples. White at half alpha turns green (0,
        // 1, 0) into (0.5, 1, 0.5) and leaves the white texel white.
        Quad("Glass", new Vector3(2f, 0f, -1f), 1.4f, 2.5f, glass);

        // Drawn after the textured quad (same shader, later material) but behind it: the depth test must hide it.
        var behind = new Material(Shader.Find("Unlit/Texture")) { Color = Color.magenta };
        // The left edge at x -2.1 on z 1 appears at -2.1 * 5/6 = -1.75, while the textured quad
        // ends at -1.5. The strip between them, sampled at -1.65, is where magenta must show.
        Quad("Behind", new Vector3(-0.5f, 0.5f, 1f), 1.6f, 1.6f, behind);
        // Wound the wrong way, in front of everything: back faces are culled.
        var cyan = new Material(Shader.Find("Unlit/Texture")) { Color = Color.cyan };
        // The centre appears at -0.45 * 5/3 = -0.75 in both axes, right over the blue texel's
        // sample point. If culling failed, that check would read cyan instead of blue.
        Quad("Back face", new Vector3(-0.45f, -0.45f, -2f), 0.3f, 0.3f, cyan, reversed: true);

        var lambert = new Material(Shader.Find("Mobile/Diffuse"));
        diffuse = Quad("Diffuse", new Vector3(0f, -2.2f, 0f), 1f, 0.35f, lambert);
        return cam;
    }

    /// <summary>
    /// Builds the orthographic scene in the right half and hands out the yellow material so the
    /// test can recolour it between frames.
    /// </summary>
    private static Camera BuildRightScene(out Material yellow)
    {
        var go = new GameObject("Right camera");
        var cam = go.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100f, 0f, -5f);
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        cam.Orthographic = true;
        // Half the height is 2, and the 160 by 240 viewport makes half the width 2 * 160 / 240 =
        // 1.33, so the background sample 1.2 to the right is still in view.
        cam.OrthographicSize = 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        cam.CullingMask = 1 << EffectLayer;
        cam.Depth = 1;
        // The post effect samples _CameraDepthTexture, so this camera has to produce a depth
        // image.
        cam.DepthTextureMode = DepthTextureMode.Depth;
        go.AddComponent<MaterialEffect>().Material = new Material(Shader.Find("Test/InvertWithDepth"));

        yellow = new Material(Shader.Find("Unlit/Texture")) { Color = new Color(1f, 1f, 0f, 1f) };
        Quad("Yellow", new Vector3(100f, 0f, 0f), 1f, 1f, yellow).GameObject.Layer = EffectLayer;

        // One material, two renderers: the second tints it blue through its property block only.
        var shared = new Material(Shader.Find("Unlit/Texture"));
        Quad("Plain", new Vector3(99.5f, -1.5f, 0f), 0.25f, 0.25f, shared).GameObject.Layer = EffectLayer;
        var tinted = Quad("Tinted", new Vector3(100.5f, -1.5f, 0f), 0.25f, 0.25f, shared);
        tinted.GameObject.Layer = EffectLayer;
        // The override belongs to the renderer, not the material: Plain must stay white (255, 0, 0
        // once inverted) while Tinted turns blue (255, 255, 0).
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.blue);
        tinted.SetPropertyBlock(block);
        return cam;
    }

    /// <summary>
    /// Makes a quad of its own mesh, centred on the given point and facing negative z, where both
    /// cameras stand. The sizes are half extents, so 1.5 gives a quad 3 units wide.
    /// </summary>
    private static MeshRenderer Quad(string name, Vector3 centre, float halfWidth, float halfHeight, Material material, bool reversed = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var mesh = new Mesh { Name = name };
        // The order is bottom left, bottom right, top left, top right; the texture coordinates and
        // the triangle indices below rely on it.
        mesh.SetVertices([new(-halfWidth, -halfHeight, 0f), new(halfWidth, -halfHeight, 0f), new(-halfWidth, halfHeight, 0f), new(halfWidth, halfHeight, 0f)]);
        mesh.SetUVs(0, new Vector2[] { new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f) });
        // 0, 2, 1 runs bottom left, top left, bottom right, which is clockwise from the camera and
        // counts as the front. The reversed order is counter-clockwise and gets culled.
        mesh.SetTriangles(reversed ? [0, 1, 2, 1, 3, 2] : [0, 2, 1, 1, 2, 3], 0);
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Depth is 0 at the near plane and 1 at the far plane, so 1 - depth is close to 1 for a quad 5
    /// units away and 0 for the background. Depth testing, depth writing and culling are off so
    /// that the blit covers the whole target.
    /// </summary>
    private static Shader InvertWithDepthShader() => new("Test/InvertWithDepth", RenderQueue.Overlay,
        [new ShaderProperty("_MainTex", ShaderPropertyType.Texture), new ShaderProperty("_CameraDepthTexture", ShaderPropertyType.Texture)],
        [
            new ShaderPass
            {
                VertexSource = """
                    #version 330
                    layout(location = 0) in vec3 position;
                    layout(location = 4) in vec4 uv0;
                    uniform mat4 _ObjectToWorld;
                    uniform mat4 _MatrixVP;
                    out vec2 texcoord;
                    void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0); texcoord = uv0.xy; }
                    """,
                FragmentSource = """
                    #version 330
                    in vec2 texcoord;
                    uniform sampler2D _MainTex;
                    uniform sampler2D _CameraDepthTexture;
                    out vec4 fragColour;
                    void main()
                    {
                        // Inverted colour; red shows nearness from the camera's depth image (0 at the far plane).
                        vec3 inverted = 1.0 - texture(_MainTex, texcoord).rgb;
                        float depth = texture(_CameraDepthTexture, texcoord).r;
                        fragColour = vec4(1.0 - depth, inverted.g, inverted.b, 1.0);
                    }
                    """,
                ZWrite = false,
                ZTest = CompareFunction.Always,
                Cull = CullMode.Off,
            },
        ]);

    /// <summary>
    /// Reads the pixel under a world point. Screen y counts up from the bottom while the capture's
    /// rows start at the top, so y 0 maps to row 239 and y 239 to row 0. A point outside the window
    /// fails the test instead of reading a wrong pixel.
    /// </summary>
    private static Color32 Sample(Color32[] pixels, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        var x = (int)s.x;
        var row = Height - 1 - (int)s.y;
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(row, 0, Height - 1);
        return pixels[row * Width + x];
    }

    /// <summary>
    /// Compares red, green and blue separately, each within the tolerance; alpha is not checked.
    /// The tolerance absorbs rounding in blending and depth.
    /// </summary>
    private static void AssertPixel(Color32[] pixels, Camera cam, Vector3 world, int r, int g, int b, string what, int tolerance = 2)
    {
        var c = Sample(pixels, cam, world);
        var ok = Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;
        Assert.True(ok, $"{what}: expected ({r}, {g}, {b}), got {c}");
    }
}

/// <summary>An image effect drawn with one blit pass of its material.</summary>
public sealed class MaterialEffect : Behaviour, IImageEffect
{
    public Material? Material;

    /// <summary>
    /// Pass 0 is the only pass of the inverting shader; a null destination is handed on to Blit
    /// unchanged.
    /// </summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material!, 0);
}
