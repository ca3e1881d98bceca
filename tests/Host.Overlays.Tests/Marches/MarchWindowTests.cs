/*
 * Draws an own route, an enemy route and a spy line in a real window and compares single pixels
 * with the expected colours. The camera shows more ground than the view square held by
 * UpdateManager, so the test can tell a line clipped at the square from one cut off by the window.
 * Drawers pick up the view and the enemy head on the ticker's ticks, so several frames run before
 * the capture.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Rendering;
using Host.Overlays.MarchSimulator;

namespace Host.Overlays.Tests.Marches;

/// <summary>Own route with a rounded corner, an enemy's two legs meeting at its head and a spy line, clipped to the view.</summary>
public sealed class MarchWindowTests : IDisposable
{
    private const int Size = 240;

    public void Dispose()
    {
        MapPathUtil.ClearCache();
        EngineLoop.Reset();
    }

    [WindowFact]
    public void RoutesShowClippedToTheViewSquare()
    {
        EngineLoop.Reset();
        MapPathUtil.ClearCache();
        Assert.True(RaylibWindow.TryOpen(Size, Size, "marches", out var window, out var reason), reason);
        using (window)
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Orthographic = true;
            // Twelve units either way from the centre (10, 10) show -2 to 22 on both axes, which
            // leaves a two-unit margin around the 0 to 20 view square to sample.
            cam.OrthographicSize = 12f;
            cam.Transform.Position = new Vector3(10f, 20f, 10f);
            cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.white;
            var material = new Material(Shader.Find("Unlit/Transparent"));
            Resources.RegisterBuiltin("PathLine", () =>
            {
                var go = new GameObject("PathLine template");
                go.SetActive(false);
                go.AddComponent<LineRenderer>().SharedMaterial = material;
                go.AddComponent<PathDrawer>();
                return go;
            });
            var ticker = UpdateManager.Instance;
            ticker.MinX = 0;
            ticker.MinZ = 0;
            ticker.Size = 20;

            var own = MapPathUtil.Draw([2, 2, 10, 2, 10, 12], [0, 0], true, false)!;
            own.Color = Color.red;
            var enemy = MapPathUtil.Draw([-10, 16, 18, 16], [0, 0], false, false)!;
            enemy.Color = Color.blue;
            // The head splits the enemy route at x = 6: the start leg comes from the west, outside
            // the view, and the end leg runs on to cell 18.
            enemy.SetDLineStart(6f, 0f, 16.5f);
            var spy = MapPathUtil.Draw([-5, -5, 30, 30], [1, 0], true, true)!;
            spy.Color = Color.green;
            for (int i = 0; i < 4; i++)
            {
                window!.RunFrame(0.2f);
            }
            // The capture is only requested here; the next RunFrame fills LastCapture.
            window!.CaptureNextFrame(System.IO.Path.Combine(AppContext.BaseDirectory, "marches.png"));
            window.RunFrame(1f / 60f);
            var shot = window.LastCapture!;
            Color32 At(float x, float z)
            {
                var s = cam.WorldToScreenPoint(new Vector3(x, 0f, z));
                // Screen y grows upward while pixel rows run from the top, so y = 0 maps to row
                // 239.
                return shot[(Size - 1 - (int)s.y) * Size + (int)s.x];
            }
            static bool Is(Color32 c, int r, int g, int b) => Math.Abs(c.r - r) < 60 && Math.Abs(c.g - g) < 60 && Math.Abs(c.b - b) < 60;

            Assert.True(Is(At(6f, 2.5f), 255, 0, 0), $"own route: {At(6f, 2.5f)}");
            // The corner is rounded: on the curve, not at the corner cell's centre.
            Assert.True(Is(At(10.39f, 2.61f), 255, 0, 0), $"corner curve: {At(10.39f, 2.61f)}");
            // The curve runs from (10.05, 2.5) to (10.5, 2.95) around the control point (10.5,
            // 2.5), so its middle is about (10.39, 2.61). A line with a square corner would colour
            // this point just below the cell's centre.
            Assert.True(Is(At(10.5f, 2.38f), 255, 255, 255), $"cut corner: {At(10.5f, 2.38f)}");
            // The enemy's start leg is clipped at the view's west edge and meets the end leg at the head.
            Assert.True(Is(At(1f, 16.5f), 0, 0, 255), $"enemy start leg: {At(1f, 16.5f)}");
            Assert.True(Is(At(12f, 16.5f), 0, 0, 255), $"enemy end leg: {At(12f, 16.5f)}");
            Assert.True(Is(At(-1f, 16.5f), 255, 255, 255), $"enemy leg outside the view: {At(-1f, 16.5f)}");
            // The spy line crosses the view and stops at its edge.
            Assert.True(Is(At(15f, 15f), 0, 255, 0), $"spy line: {At(15f, 15f)}");
            Assert.True(Is(At(21f, 21f), 255, 255, 255), $"spy line outside the view: {At(21f, 21f)}");
        }
    }
}
