/*
 * Draws the layered ground and a road in a real window and compares screen pixels with the layer
 * weights the mesh reports. The scene is built first: shaders, camera, three layers in plain
 * colours, then the road. After a captured frame, Find picks ground points by their weights and
 * Sample reads the pixel at each. This ties what is drawn to LayerWeight, so the two must change
 * together.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Render.Batching;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

/// <summary>The layered ground with three weighted layers and a road lying on it, in a real window.</summary>
public class KdWindowTests
{
    /// <summary>
    /// Used for both window sides and again in Sample to turn a position into a pixel index, so the
    /// capture has to be square.
    /// </summary>
    private const int Size = 320;

    [WindowFact]
    public void ThreeWeightedLayersAndARoadOnTheGround()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(Size, Size, "layered terrain", out var window, out var reason), reason);
        using (window)
        {
            // The shaders are registered before the materials below look them up by name.
            SampleData.RegisterShadersMatching("terrain_*.shader");
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 10f;
            cam.Transform.Position = new Vector3(100f, 40f, 100f);
            // Looks straight down. With an orthographic size of 10 the square window shows 90 to
            // 110 in x and z, 16 pixels to a unit, so the 92 to 108 searched by Find is all in
            // view.
            cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            cam.FarClipPlane = 100f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Magenta is far from every layer colour and from the road, so a spot left undrawn
            // cannot pass for one of them.
            cam.BackgroundColor = new Color(1f, 0f, 1f, 1f);

            // Layer 0 everywhere (green), layer 1 by noise (sand), layer 2 the black centre (dark grey).
            var (terrain, kd) = TerrainFixture.Layered(
                Layer(0f, 0.4f, 60, 150, 60),
                Layer(30f, 0.45f, 220, 200, 120),
                Layer(8f, 0.4f, 40, 40, 48));
            terrain.Initiate(2, 200, 200, 6, 10, 1f, 2, 24, 24, 2, 0.2f, 0.5f);
            terrain.MoveTo(100f, 100f);

            var group = RectsGroup.CreateWithMaterial(new Material(Shader.Find("Unlit/Texture")) { Color = Color.red }, true, true, true, false);
            // The last argument lifts the road 0.05 above the terrain, which keeps it clear of the
            // ground it lies on.
            var road = new Road(group, 0.8f, 1f, 1f, terrain, 0.05f);
            // Points are added between InitiatePrepare and InitiatePush, which closes the road;
            // this one runs along z = 106.
            road.InitiatePrepare();
            road.InitiateAdd(new Vector3(92f, 0f, 106f));
            road.InitiateAdd(new Vector3(108f, 0f, 106f));
            road.InitiatePush();

            window!.RunFrame(1f / 60f);
            // The capture is requested before the frame it records, and LastCapture is read only
            // after that frame has run.
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "layered-terrain.png"));
            window.RunFrame(1f / 60f);
            var shot = window.LastCapture!;

            Assert.Equal([0, 1, 2], kd.ActiveLayers);
            // Where only layer 0 weighs, green; where layer 1 is full, sand; at the centre, the dark layer.
            var onlyBase = Find(kd, (w0, w1, w2) => w0 == 1f && w1 == 0f && w2 == 0f);
            var sand = Find(kd, (w0, w1, w2) => w1 == 1f && w2 == 0f);
            var g = Sample(shot, cam, onlyBase);
            Assert.True(g.g > 130 && g.r < 90, $"layer 0 at {onlyBase}: {g}");
            var s = Sample(shot, cam, sand);
            Assert.True(s.r > 190 && s.b < 150, $"layer 1 at {sand}: {s}");
            var c = Sample(shot, cam, new Vector3(100f, 0f, 100f));
            Assert.True(c.r < 70 && c.g < 70, $"layer 2 at the centre: {c}");
            // A half weight blends: somewhere layer 1's weight is between 0.4 and 0.6 the colour lies between.
            var half = Find(kd, (w0, w1, w2) => w1 is > 0.4f and < 0.6f && w2 == 0f, neighbourhood: false);
            // The neighbourhood test is off because a blend band is narrow: points 0.6 away would
            // mostly have left the 0.4 to 0.6 range.
            var h = Sample(shot, cam, half);
            // Red is 60 in layer 0 and 220 in layer 1, so weights of 0.4 to 0.6 give about 124 to
            // 156; the range leaves room for rounding and filtering.
            Assert.InRange(h.r, 100, 200);
            // The road lies on the ground across the view.
            var r = Sample(shot, cam, new Vector3(96f, 0f, 106f));
            Assert.True(r.r > 200 && r.g < 60 && r.b < 60, $"road: {r}");
        }
    }

    /// <summary>
    /// Makes a layer of one flat colour, so a sampled pixel depends on the layer weights and not on
    /// where the texture is read.
    /// </summary>
    private static KdTerrainLayerInfo Layer(float scale, float range, byte r, byte g, byte b)
    {
        var rgba = new byte[16];
        for (int i = 0; i < 4; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = 255;
        }
        var tex = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        Assert.True(tex.LoadImage(PngEncoder.Encode(2, 2, rgba)));
        return new KdTerrainLayerInfo { NoiseScale = scale, NoiseRange = range, MarginSize = 0.1f, Mat = new Material(Shader.Find("Terrain/KdLayer")) { MainTexture = tex } };
    }

    /// <summary>
    /// Scans in steps of 0.25 and returns the first point that passes. With neighbourhood set, four
    /// points 0.6 away must pass too, so a small projection error cannot land on another layer.
    /// </summary>
    private static Vector3 Find(KdTerrianMesh kd, Func<float, float, float, bool> test, bool neighbourhood = true)
    {
        bool At(float x, float z) => test(kd.LayerWeight(0, x, z), kd.LayerWeight(1, x, z), kd.LayerWeight(2, x, z));
        for (float z = 92f; z < 108f; z += 0.25f)
        {
            for (float x = 92f; x < 108f; x += 0.25f)
            {
                // Skips the strip around the road, which would hide the ground colour there.
                if (Math.Abs(z - 106f) < 1.5f)
                {
                    continue;
                }
                if (At(x, z) && (!neighbourhood || (At(x + 0.6f, z) && At(x - 0.6f, z) && At(x, z + 0.6f) && At(x, z - 0.6f))))
                {
                    return new Vector3(x, 0f, z);
                }
            }
        }
        // Fails the test by throwing, so the default value below is never used as a position.
        Assert.Fail("no such place in the view");
        return default;
    }

    private static Color32 Sample(Color32[] pixels, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // Screen y counts up from the bottom and the captured rows count down from the top, so y =
        // 0 becomes row 319.
        int px = (int)s.x, row = Size - 1 - (int)s.y;
        // Checked before indexing, because a column outside the window would silently read a pixel
        // from a neighbouring row.
        Assert.InRange(px, 0, Size - 1);
        Assert.InRange(row, 0, Size - 1);
        return pixels[row * Size + px];
    }
}
