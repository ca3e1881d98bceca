/*
 * Opens a real window and checks that the crowd of figures spawned by MatrixLoader draws the
 * meshes their MeshFramePlayers report. The test feeds MeshFramePlayerManager a hand-made model
 * through ModelSource, builds a template figure, lets the loader expand it into 900 copies and
 * captures one frame. Covered then measures each bar in the captured pixels, and that length is
 * compared with the player's LastFrame. The engine loop and the manager hold static state, so both
 * are reset before and after the test.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Render.Animation;

namespace Host.Render.Tests.Animation;

/// <summary>
/// A 30 × 30 grid of animated figures with random starts seen from above. Each frame mesh is a flat
/// bar whose length grows with the frame number, so the pixels show which frame each figure draws.
/// </summary>
public sealed class MatrixLoaderWindowTests : IDisposable
{
    private const int W = 640;
    private const int H = 640;
    private const int Frames = 20;

    public MatrixLoaderWindowTests()
    {
        EngineLoop.Reset();
        MeshFramePlayerManager.ResetStatics();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        MeshFramePlayerManager.ResetStatics();
    }

    /// <summary>Frame k: a bar 0.1 + 0.04 × k long along x, 0.5 deep, from x = −0.5.</summary>
    private static Mesh Bar(int k)
    {
        // Frame 0 is 0.1 units long and frame 19 is 0.86, so even the longest bar ends inside its
        // own one-unit cell and lights no pixel of its neighbour.
        var length = 0.1f + 0.04f * k;
        var m = new Mesh { Name = "run" + k };
        m.SetVertices([new(-0.5f, 0f, -0.25f), new(-0.5f + length, 0f, -0.25f), new(-0.5f, 0f, 0.25f), new(-0.5f + length, 0f, 0.25f)]);
        // This winding gives both triangles a normal along +y, toward the camera above.
        m.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return m;
    }

    [WindowFact]
    public void EveryFigureDrawsTheFrameItsPlayerIsOn()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "baked animation", out var window, out var reason), reason);
        using (window)
        {
            var run = new MeshAnimationFrames { _id = 7, _name = "run", _framePerSecond = 30f, _frames = new Mesh[Frames] };
            for (var k = 0; k < Frames; k++)
            {
                run._frames[k] = Bar(k);
            }
            var model = new MeshAnimationFrameResource { _modelName = "bar", _framData = [run] };
            // The player's model name is "bar" but the source is asked for "bar.asset", so the key
            // here must carry the suffix.
            MeshFramePlayerManager.ModelSource = name => name == "bar.asset" ? model : null;

            var holder = new GameObject("templates");
            // Under an inactive holder the template stays inactive in the hierarchy while its
            // filter and model name are filled in.
            holder.SetActive(false);
            var template = new GameObject("figure");
            template.Transform.SetParent(holder.Transform, false);
            var filter = template.AddComponent<MeshFilter>();
            template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Color = Color.white };
            var player = template.AddComponent<MeshFramePlayer>();
            player._meshFilter = filter;
            player._modelName = "bar";

            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.SetPositionAndRotation(new Vector3(14.5f, 20f, 14.5f), Quaternion.Euler(90f, 0f, 0f));
            cam.Orthographic = true;
            // Half the view height is 15, so 30 units fill 640 pixels. Centred on 14.5, the view
            // spans -0.5 to 29.5 on both axes, which is 30 cells around the centres 0 to 29.
            cam.OrthographicSize = 15f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;

            var loader = new GameObject("loader").AddComponent<MatrixLoader>();
            loader.templates.Add(template);
            loader._randomStart = true;
            window!.RunFrame(0.01f);
            Assert.Equal("Expand", loader.ButtonText);
            loader.Expand();
            Assert.Equal(900, loader.SpawnedCount);
            Assert.Equal("Clear", loader.ButtonText);
            for (var i = 0; i < 5; i++)
            {
                window.RunFrame(1f / 30f);
            }
            var path = Path.Combine(AppContext.BaseDirectory, "baked-animation.png");
            window.CaptureNextFrame(path);
            // The tiny step draws the captured frame while moving the animations on by almost
            // nothing. LastFrame is read below with no further step, so pixels and player state
            // belong to the same frame.
            window.RunFrame(0.0001f);
            var px = window.LastCapture!;

            var players = loader.GetComponentsInChildren<MeshFramePlayer>();
            Assert.Equal(900, players.Length);
            var frames = new HashSet<int>();
            foreach (var p in players)
            {
                var frame = p.LastFrame;
                Assert.InRange(frame, 0, Frames - 1);
                frames.Add(frame);
                var pos = p.Transform.Position;
                // 20 pixels per unit: the bar covers from the cell's left edge to 0.1 + 0.04 × frame.
                var drawn = Covered(px, cam, pos);
                // One unit is 640 / 30, about 21.33 pixels. Frame 10 is 0.5 units long, so about
                // 10.7 lit pixels are expected.
                var expected = (0.1f + 0.04f * frame) * (W / 30f);
                Assert.True(Math.Abs(drawn - expected) <= 2f, $"figure at {pos} frame {frame}: {drawn} pixels, expected {expected}");
            }
            // Random starts: the crowd is not in step.
            Assert.True(frames.Count > 10, $"{frames.Count} distinct frames");

            // With figures on the grid the button clears them; the count is read after one more
            // frame.
            loader.OnButton();
            window.RunFrame(0.01f);
            Assert.Equal(0, loader.SpawnedCount);
            Assert.Equal("Expand", loader.ButtonText);
        }
    }

    /// <summary>Lit pixels along the row through the figure's centre, from its cell's left edge.</summary>
    private static int Covered(Color32[] px, Camera cam, Vector3 centre)
    {
        var left = cam.WorldToScreenPoint(centre + new Vector3(-0.5f, 0f, 0f));
        // Screen y counts up from the bottom while the capture's rows count down from the top,
        // hence the flip.
        var y = H - 1 - (int)left.y;
        var n = 0;
        // W / 30 is 21 in integer division, so the scan stops within the figure's own cell.
        for (var x = (int)MathF.Round(left.x); x < (int)MathF.Round(left.x) + W / 30; x++)
        {
            if (px[y * W + x].r > 128)
            {
                n++;
            }
        }
        return n;
    }
}
