/*
 * Renders the depth effects in a real window and checks colours at known world points. Two cameras
 * share the window and look at the same ground and boxes: the left one carries the fog, while the
 * right one looks straight down and carries both the scanner and the tower ring. The rings grow
 * for a fixed time, one screenshot is taken, and world points are projected through the matching
 * camera to find the pixels to compare.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Render.Effects;

namespace Host.Render.Tests.Effects;

/// <summary>
/// Depth fog over a 40 × 40 ground with boxes (left half of the window), and the scanner and
/// tower-range rings seen from straight above (right half); screenshot checked by pixels.
/// </summary>
public sealed class DepthEffectWindowTests : IDisposable
{
    private const int W = 640;
    private const int H = 360;

    public DepthEffectWindowTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [WindowFact]
    public void FogDarkensWithDistanceAndRingsSitAtTheirRadius()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "depth effects", out var window, out var reason), reason);
        using (window)
        {
            SampleData.RegisterShaders("custom_depth_fog.shader", "custom_scanner_ring.shader", "custom_tower_range.shader");
            // The ground is pure grey with equal channels, so any difference between red and green
            // on it comes from a ring's colour.
            var ground = new Material(Shader.Find("Unlit/Texture")) { Color = new Color(0.8f, 0.8f, 0.8f, 1f) };
            var boxes = new Material(Shader.Find("Unlit/Texture")) { Color = new Color(0.9f, 0.5f, 0.2f, 1f) };
            Place("ground", BuiltinMeshes.Quad, ground, new Vector3(0f, 0f, 0f), Quaternion.Euler(90f, 0f, 0f), new Vector3(40f, 40f, 1f));
            for (var i = 0; i < 5; i++)
            {
                // Cubes of side 2 centred at height 1 stand on the ground, each 6 further right
                // and 7 further away than the last.
                Place("box" + i, BuiltinMeshes.Cube, boxes, new Vector3(-12f + i * 6f, 1f, -10f + i * 7f), Quaternion.identity, new Vector3(2f, 2f, 2f));
            }

            var fogCam = Cam("fog camera", new Rect(0f, 0f, 0.5f, 1f), new Vector3(0f, 6f, -22f), Quaternion.Euler(15f, 0f, 0f));
            var fog = fogCam.GameObject.AddComponent<TerrainScreen_Fog>();
            fog.mat = new Material(Shader.Find("Custom/DepthFog"));
            fog.SetFogRange(39f);
            fog.SetFogDesity(1f);

            var topCam = Cam("top camera", new Rect(0.5f, 0f, 0.5f, 1f), new Vector3(0f, 30f, 0f), Quaternion.Euler(90f, 0f, 0f));
            var scanner = topCam.GameObject.AddComponent<TerrainScreen_Scanner>();
            scanner.mat = new Material(Shader.Find("Custom/ScannerRing"));
            // Both ring effects share one camera, so the second has to keep what the first has
            // drawn.
            var tower = topCam.GameObject.AddComponent<TDScreenEffect_TowerRange>();
            tower.mat = new Material(Shader.Find("Custom/TowerRange"));

            // One frame runs before the rings are set up and shown, so their growth is timed from
            // a camera already rendering.
            window!.RunFrame(0.01f);
            // The range of 9 is well above the 4.2 reached in 1.5 s, so the ring cannot have
            // started again when the picture is taken.
            scanner.SetScanData(9f, -9f, 6f);
            scanner.Show();
            tower.Show(5f, new Vector3(7f, 0f, -6f));
            tower.SetColor(new Color(1f, 0f, 0f, 1f));
            // 1.5 s: the tower ring is full at 5; the scanner (speed 2.8) is at 4.2.
            for (var i = 0; i < 15; i++)
            {
                window.RunFrame(0.1f);
            }
            Assert.Equal(5f, tower.scanRange, 3);
            var scanRadius = scanner.scanRange;
            Assert.InRange(scanRadius, 4.1f, 4.3f);
            var path = Path.Combine(AppContext.BaseDirectory, "depth-effects.png");
            window.CaptureNextFrame(path);
            // The capture needs a frame of its own. At speed 2.8 this tiny step moves the scanner
            // by 0.00028, so scanRadius still fits the picture.
            window.RunFrame(0.0001f);
            var px = window.LastCapture!;

            // Fog: the near ground is bright, the far ground darker, and past the ground the clear colour shows fogged.
            var near = At(px, fogCam, new Vector3(0f, 0f, -10f));
            var far = At(px, fogCam, new Vector3(-3f, 0f, 17f));
            Assert.True(near.r > far.r + 60, $"near {near}, far {far}");
            Assert.True(near.r > 120, $"near {near}");
            // Box 1 is centred at z = -3 and box 3 at z = 11, so their front faces are at -4 and
            // 10. The points lie 0.05 in front of them, which avoids picking a spot inside the
            // box.
            var nearBox = At(px, fogCam, new Vector3(-6f, 1f, -4.05f));
            var farBox = At(px, fogCam, new Vector3(6f, 1f, 9.95f));
            Assert.True(nearBox.r > farBox.r + 40, $"near box {nearBox}, far box {farBox}");
            Assert.True(nearBox.r > nearBox.b + 60, $"near box keeps its colour {nearBox}");

            // Scanner: green at its radius around (-9, 6), plain ground well inside and outside.
            var onRing = At(px, topCam, new Vector3(-9f + scanRadius, 0f, 6f));
            Assert.True(onRing.g > 230 && onRing.r < 230, $"scanner ring {onRing}");
            // At x of about -3.6 this is past the scanner yet still left of the tower disc, which
            // begins at x = 2, so neither ring should tint it.
            var outside = At(px, topCam, new Vector3(-9f + scanRadius + 1.2f, 0f, 6f));
            Assert.True(Math.Abs(outside.r - outside.g) < 10, $"outside the scanner {outside}");
            // Tower: red at radius 5 around (7, -6), tinted inside, plain outside.
            var edge = At(px, topCam, new Vector3(7f, 0f, -6f + 5f));
            Assert.True(edge.r > 200 && edge.g < 80, $"tower ring {edge}");
            var inside = At(px, topCam, new Vector3(7f, 0f, -6f + 2.5f));
            Assert.True(inside.r > inside.g + 20, $"inside the tower range {inside}");
            var beyond = At(px, topCam, new Vector3(7f, 0f, -6f + 6.5f));
            Assert.True(Math.Abs(beyond.r - beyond.g) < 10, $"beyond the tower range {beyond}");
        }
    }

    private static Camera Cam(string name, Rect rect, Vector3 position, Quaternion rotation)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(position, rotation);
        cam.Rect = rect;
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 80f;
        // Each camera clears its own half to blue, so a sample that misses the ground would not
        // pass for grey.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.6f, 1f);
        return cam;
    }

    private static void Place(string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Screen points count y from the bottom, screenshot rows from the top: y = 0 becomes row 359.
    /// The range checks give a clear failure for a point outside the window, but do not test
    /// whether it lies in this camera's half or is hidden by something nearer.
    /// </summary>
    private static Color32 At(Color32[] px, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        var x = (int)s.x;
        var yFromTop = H - 1 - (int)s.y;
        Assert.InRange(x, 0, W - 1);
        Assert.InRange(yFromTop, 0, H - 1);
        return px[yFromTop * W + x];
    }
}
