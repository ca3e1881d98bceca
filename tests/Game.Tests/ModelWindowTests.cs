/*
 * Draws the built model prefabs and a built-in cube in a real window and checks pixels of the
 * captured frame. The test places the objects and a camera, runs a few frames, captures one and
 * hands its pixels to AssertColour, which projects a world point to the screen and compares the
 * colour found there. Loaded bundles and engine state are static, so the constructor and Dispose
 * both clear them.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Raylib;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The sample models, built from glTF into their bundle, drawn from their prefabs in a real window.</summary>
public sealed class ModelWindowTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>
{
    private const int W = 640;
    private const int H = 480;
    private readonly SampleContentTests.BuiltSamples built;

    public ModelWindowTests(SampleContentTests.BuiltSamples built)
    {
        this.built = built;
        EngineLoop.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        EngineLoop.Reset();
    }

    [WindowFact]
    public void The_watchtower_and_cliff_pieces_draw_with_their_materials()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "models", out var window, out var reason), reason);
        using (window)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, "models"));
            Assert.NotNull(bundle);
            var tower = (GameObject)EngineObject.Instantiate(bundle!.LoadAsset<GameObject>("Watchtower.prefab")!);
            var cliffs = (GameObject)EngineObject.Instantiate(bundle.LoadAsset<GameObject>("CliffPieces.prefab")!);
            // The cliffs stand nearer to the camera at z = -4 than the tower does, so the sample
            // points below must avoid places where they would cover it.
            cliffs.Transform.Position = new Vector3(0, 0, -0.5f);
            tower.Transform.Position = new Vector3(0, 0, 1.5f);

            var cube = new GameObject("cube");
            cube.Transform.Position = new Vector3(-2.2f, 2.4f, 1f);
            cube.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Cube;
            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Diffuse")) { Color = Color.green };

            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 1.3f, -4f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);

            for (var i = 0; i < 3; i++)
            {
                window!.RunFrame(0.02f);
            }
            // The capture is only requested here; the following RunFrame draws the frame and fills
            // LastCapture.
            window!.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "models.png"));
            window.RunFrame(0.02f);
            var px = window.LastCapture!;

            // The fixed sun lights faces towards the camera at 0.45 + 0.7 × 0.505 of their colour; a
            // wrong winding would show the inside of the far walls, lit by the ambient 0.45 alone.
            var front = 0.45f + 0.7f * 0.505f;
            // front is about 0.80, so red is expected near 0.55 × 0.80 × 255 = 113. Ambient light
            // alone would give about 63, far outside the tolerance of 8.
            AssertColour(px, cam, new Vector3(0, 1.3f, 1f), new Color(0.55f, 0.6f, 0.8f) * front, "stone wall of the tower, submesh 0");
            // With no expected colour the predicate decides, here by strong red over weak green
            // and blue, so the exact shade of the slope does not matter.
            AssertColour(px, cam, new Vector3(0, 1.85f, 1.05f), null, "roof, submesh 1", p => p.r > 150 && p.g < 70 && p.b < 50);
            Assert.True(Count(px, c => c.r > 150 && c.g < 70 && c.b < 50) > 1500, "the roof's area");
            // The straight cliff slopes down towards the camera: its slope faces up and forwards,
            // brighter than its upright front.
            AssertColour(px, cam, new Vector3(-1, 0.5f, -0.5f), null, "straight cliff slope", p => p.r > p.g && p.g > p.b && p.r > 110);
            AssertColour(px, cam, new Vector3(1, 0.3f, -0.6f), null, "corner cliff", p => p.r > p.g && p.g > p.b && p.r > 60);
            // This point lies beside the models, so it must show the camera's clear colour without
            // any lighting factor.
            AssertColour(px, cam, new Vector3(2.6f, 2.8f, 0f), new Color(0.1f, 0.1f, 0.1f), "background");
            // The cube is centred at z = 1 with edges of length 1, which puts its front face at z
            // = 0.5.
            AssertColour(px, cam, new Vector3(-2.2f, 2.4f, 0.5f), new Color(0, front, 0), "front of the built-in cube");
        }
    }

    private static int Count(Color32[] px, Func<Color32, bool> test) => px.Count(test);

    /// <summary>
    /// Give either expected or test: with a colour the predicate is ignored, and without one it
    /// must not be null.
    /// </summary>
    private static void AssertColour(Color32[] px, Camera cam, Vector3 world, Color? expected, string what, Func<Color32, bool>? test = null)
    {
        var s = cam.WorldToScreenPoint(world);
        var x = (int)s.x;
        // Screen y counts up from the bottom while the capture's rows start at the top, so y = 0
        // maps to row 479 and y = 479 to row 0.
        var row = H - 1 - (int)s.y;
        Assert.InRange(x, 0, W - 1);
        Assert.InRange(row, 0, H - 1);
        var c = px[row * W + x];
        if (expected is Color e)
        {
            // Each channel may differ by 8 of 255, which leaves room for rounding.
            var ok = Math.Abs(c.r - e.r * 255) <= 8 && Math.Abs(c.g - e.g * 255) <= 8 && Math.Abs(c.b - e.b * 255) <= 8;
            Assert.True(ok, $"{what}: expected {e * 255f}, got {c}");
        }
        else
        {
            Assert.True(test!(c), $"{what}: got {c}");
        }
    }
}
