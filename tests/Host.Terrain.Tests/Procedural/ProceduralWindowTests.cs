/*
 * Draws the whole procedural terrain in a real window and checks pixels at chosen map points. The
 * scene is set up in order: shaders, camera, terrain with its materials, territory, then a border
 * that may need several frames to appear. Three captures follow: the plain scene, the scene with
 * the grid shown, and the ground without water, which is searched for gaps. Find chooses points
 * from the terrain's own blend and territory values, and Sample projects them to pixels.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Core.Data;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

/// <summary>The procedural terrain drawn in a real window: layers, water, territory, borders and the grid.</summary>
public class ProceduralWindowTests
{
    private const int Size = 384;
    /// <summary>
    /// The search for cracks counts pixels of exactly this colour, so nothing drawn in the scene
    /// should come out as pure magenta.
    /// </summary>
    private static readonly Color32 background = new(255, 0, 255, 255);

    [WindowFact]
    public void LayersWaterTerritoryBordersAndGridShowWithoutCracks()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(Size, Size, "procedural terrain", out var window, out var reason), reason);
        using (window)
        {
            SampleData.RegisterShadersMatching("terrain_*.shader");
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(40f, 26f, 34f);
            // From 26 up at z = 34 this direction meets height 0 at (40, 49), near the middle of
            // the part being tested.
            cam.Transform.Rotation = Quaternion.LookRotation(new Vector3(0f, -26f, 15f));
            cam.FieldOfView = 60f;
            cam.FarClipPlane = 200f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = background;

            var f = new TerrainFixture(mapSize: 80, centreSize: 6, blackAreaSize: 4, view: 30, scale: 0.25f);
            // Some relief, so subdivided and whole cells meet at different heights.
            f.Terrain.heightNoiseFreq = 0.2f;
            // Flat colours, so a pixel tells which layer was drawn whatever the texture
            // coordinates are.
            var middle = Solid(70, 150, 60);
            var low = Solid(200, 190, 120);
            var high = Solid(20, 20, 24);
            f.Ground.GetComponent<MeshRenderer>()!.SharedMaterials =
            [
                Mat("Terrain/ProceduralGround", middle),
                Mat("Terrain/ProceduralLayer", low, new Color(1f, 1f, 1f, 0.5f)),
                Mat("Terrain/ProceduralLayer", high),
            ];
            f.Water.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Terrain/ProceduralWater"));
            f.Grid.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Terrain/GridOverlay"));

            f.Terrain.MoveTo(40f, 48f);
            f.Terrain.BuildAlliance(Ints(30, 50, 8, 6));
            var border = Border(f, middle, low, high);
            // The ring walks the corners of the same 8 × 6 rectangle that was given to
            // BuildAlliance, as x, z pairs.
            border.InitiateByBytes([Floats(30, 50, 30, 56, 38, 56, 38, 50)]);
            // The border mesh may not be ready at once, so frames are run until its first upload,
            // 200 at most. Frame time is simulated, so the sleep is what lets real time pass.
            for (int i = 0; i < 200 && border.UploadCount == 0; i++)
            {
                window!.RunFrame(1f / 60f);
                Thread.Sleep(2);
            }
            Assert.Equal(1, border.UploadCount);

            var path = Path.Combine(AppContext.BaseDirectory, "procedural-terrain.png");
            // The request comes before the frame it records; LastCapture is read afterwards.
            window!.CaptureNextFrame(path);
            window.RunFrame(1f / 60f);
            var shot = window.LastCapture!;

            // The black centre, the middle layer, a low stretch with the water under it, the territory tint.
            var t = f.Terrain;
            var centre = Sample(shot, cam, t, 40f, 40.5f);
            Assert.True(centre.r < 60 && centre.g < 60 && centre.b < 60, $"black centre: {centre}");
            // Only the middle layer shows where the blend is 0. Keeping more than 4 from z = 53
            // also avoids the territory, which spans 50 to 56, and its border.
            var mid = Find((x, z) => t.GetLayerBlend(x, z) == 0f && t.GetInAlliance(x, z) == 0f && Math.Abs(z - 53f) > 4f);
            // Find returns a Vector2, so its y is the map's z.
            var m = Sample(shot, cam, t, mid.x, mid.y);
            Assert.True(m.g > m.r + 40 && m.g > m.b + 40, $"middle layer at {mid}: {m}");
            var lowAt = Find((x, z) => t.GetLayerBlend(x, z) == -1f);
            var l = Sample(shot, cam, t, lowAt.x, lowAt.y);
            // Half the sand over the low water colour (0, 104, 35).
            Assert.InRange(l.r, 80, 125);
            // Green is halfway between 190 and 104, about 147, and blue between 120 and 35, about
            // 78; the ranges allow for shading and rounding.
            Assert.InRange(l.g, 130, 170);
            Assert.InRange(l.b, 60, 100);
            // The middle of the territory, far enough from its sides to miss the border band.
            var inside = Sample(shot, cam, t, 34f, 53f);
            Assert.True(inside.b > m.b + 50, $"territory tint: {inside} against {m}");
            // The band runs just inside the ring: red between the ribbon (0.4) and 0.4 + 0.5.
            var band = Sample(shot, cam, t, 30.65f, 53f);
            // The sampled x of 30.65 is 0.65 inside the side at x = 30, the middle of the band
            // from 0.4 to 0.9.
            Assert.True(band.r > 180 && band.g < 90, $"border band: {band}");

            // The grid overlay brightens placeable cells and leaves the centre alone.
            f.Terrain.ActiveGrids();
            // One second of simulated time lets the grid finish fading in before the capture.
            for (int i = 0; i < 30; i++)
            {
                window.RunFrame(1f / 30f);
            }
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "procedural-terrain-grid.png"));
            window.RunFrame(1f / 60f);
            var withGrid = window.LastCapture!;
            var gm = Sample(withGrid, cam, t, mid.x, mid.y);
            Assert.True(gm.r > m.r + 10, $"grid over the middle layer: {gm} against {m}");
            var gc = Sample(withGrid, cam, t, 40f, 40.5f);
            Assert.True(Math.Abs(gc.r - centre.r) < 8, $"no grid in the centre: {gc} against {centre}");

            // Without the water plane, any crack between cells would show the background.
            f.Water.GameObject.SetActive(false);
            f.Terrain.DeactiveGrids();
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "procedural-terrain-ground.png"));
            window.RunFrame(1f / 60f);
            var ground = window.LastCapture!;
            int cracks = 0;
            // The step of 0.13 does not divide a cell evenly, so the samples fall at shifting
            // offsets and come close to many cell edges.
            for (float z = 38f; z < 58f; z += 0.13f)
            {
                for (float x = 30f; x < 50f; x += 0.13f)
                {
                    var c = Sample(ground, cam, t, x, z);
                    cracks += c.r == 255 && c.g == 0 && c.b == 255 ? 1 : 0;
                }
            }
            Assert.Equal(0, cracks);
        }
    }

    /// <summary>
    /// Builds a border with the same three materials as the ground, so its strip of terrain looks
    /// the same as the cells around it.
    /// </summary>
    private static TerrainBoundary Border(TerrainFixture f, Texture middle, Texture low, Texture high)
    {
        var go = new GameObject("Border");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials =
        [
            Mat("Terrain/ProceduralGround", middle),
            Mat("Terrain/ProceduralLayer", low, new Color(1f, 1f, 1f, 0.5f)),
            Mat("Terrain/ProceduralLayer", high),
        ];
        var border = go.AddComponent<TerrainBoundary>();
        border.Color = Color.red;
        // The 0.4 and 0.5 fix where the red band lies, and the test samples x = 30.65 to match;
        // change them together.
        border.Setup(f.Ground, 0.4f, 0f, 2, 0.5f);
        // Runs after Setup so that child renderers created there are included. The root keeps its
        // ground materials, and only the children get the transparent one.
        foreach (var child in go.GetComponentsInChildren<MeshRenderer>())
        {
            if (child != r)
            {
                child.SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
            }
        }
        return border;
    }

    /// <summary>
    /// Searches from z = 56 downwards in steps of 0.5 and returns the first match, with z stored in
    /// the y of the result.
    /// </summary>
    private static Vector2 Find(Func<float, float, bool> test)
    {
        for (float z = 56f; z > 40f; z -= 0.5f)
        {
            for (float x = 30f; x < 50f; x += 0.5f)
            {
                // Away from blend bands: the whole neighbourhood passes.
                if (test(x, z) && test(x + 0.6f, z) && test(x - 0.6f, z) && test(x, z + 0.6f) && test(x, z - 0.6f))
                {
                    return new Vector2(x, z);
                }
            }
        }
        Assert.Fail("no such place in the view");
        return default;
    }

    private static Color32 Sample(Color32[] pixels, Camera cam, Terrian t, float x, float z)
    {
        // The camera is tilted and the ground uneven, so the point needs its real height; at
        // height 0 it would project to another pixel.
        var s = cam.WorldToScreenPoint(new Vector3(x, t.CalY(x, z), z));
        // Screen y grows upwards while captured rows run downwards, hence the flip.
        int px = (int)s.x, row = Size - 1 - (int)s.y;
        Assert.InRange(px, 0, Size - 1);
        Assert.InRange(row, 0, Size - 1);
        return pixels[row * Size + px];
    }

    /// <summary>
    /// Without a tint the material is white, which leaves the texture colour unchanged.
    /// </summary>
    private static Material Mat(string shader, Texture texture, Color? tint = null) =>
        new(Shader.Find(shader)) { MainTexture = texture, Color = tint ?? Color.white };

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = 255;
        }
        var tex = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        Assert.True(tex.LoadImage(PngEncoder.Encode(4, 4, rgba)));
        return tex;
    }

    /// <summary>
    /// Whole numbers are stored as floats too, so both helpers produce the same layout.
    /// </summary>
    private static StringBytes Ints(params int[] values) => Floats(Array.ConvertAll(values, v => (float)v));

    private static StringBytes Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            // Value i takes the four bytes from offset 4 × i, in the byte order of the machine.
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        }
        return new StringBytes(bytes);
    }
}
