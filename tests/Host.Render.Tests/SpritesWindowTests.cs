/*
 * Draws a whole scene in a real window and checks single pixels of the captures, so geometry,
 * batching, shaders and animation are tested together. The test first shows three rectangles and
 * removes one, then adds sprites, a frame sequence, two path lines and a light beam. It runs a
 * longer frame to move the animation on, takes a capture with Shot, and does both again to
 * compare. At maps a world position to a pixel; Near, IsLine and Brighter judge its colour. The
 * textures are made in memory with plain colours, so that expected values are known.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Host.Content.Images;
using Host.Render.Batching;
using Host.Render.Components;
using Host.Render.Lines;
using Host.Render.Sprites;

namespace Host.Render.Tests;

/// <summary>
/// Batched rectangles, sprites, a frame sequence, path lines and a light beam in a real window,
/// seen from above by an orthographic camera (20 pixels per world unit); screenshots checked by pixels.
/// </summary>
public sealed class SpritesWindowTests : IDisposable
{
    private const int W = 640;
    private const int H = 480;
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1f);

    public SpritesWindowTests()
    {
        EngineLoop.Reset();
        SpriteManager.Instance.Clear();
    }

    public void Dispose()
    {
        SpriteManager.Instance.Clear();
        SpriteResources.Reset();
        EngineLoop.Reset();
    }

    /// <summary>A flat coloured square on the ground.</summary>
    private sealed class FlatRect(float x, float z, float half, Color color) : Rects
    {
        public override int Segments => 1;

        /// <summary>
        /// The buffer is shared by the whole group, so the square may write only its four slots
        /// from StartIndex on. The order is lower left, lower right, upper left, upper right as
        /// seen on the screen.
        /// </summary>
        public override void FillVertices(Vector3[] buffer)
        {
            buffer[StartIndex] = new Vector3(x - half, 0f, z - half);
            buffer[StartIndex + 1] = new Vector3(x + half, 0f, z - half);
            buffer[StartIndex + 2] = new Vector3(x - half, 0f, z + half);
            buffer[StartIndex + 3] = new Vector3(x + half, 0f, z + half);
        }

        public override void FillColor(Color[] buffer) => Array.Fill(buffer, color, StartIndex, 4);
    }

    [WindowFact]
    public void BatchedRectsSpritesSequencesPathLinesAndABeamShowOnScreen()
    {
        // If the window can't be opened, the test fails with the reason that TryOpen gives.
        Assert.True(RaylibWindow.TryOpen(W, H, "sprites test", out var window, out var reason), reason);
        using (window)
        {
            SampleData.RegisterShaders("custom_sprite_transparent.shader", "custom_path_line.shader");
            var cam = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // Turned 90° about x, the camera looks straight down from a height of 20, so world x
            // runs to the right and world z up the screen.
            cam.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Quaternion.Euler(90f, 0f, 0f));
            cam.Orthographic = true;
            // This is half the visible height: 480 pixels over 24 units give the 20 pixels a unit
            // that At relies on.
            cam.OrthographicSize = 12f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Background;

            // Three rectangles in one group: one draw; two after the middle one leaves.
            var rects = RectsGroup.CreateWithMaterial(new Material(Shader.Find("Unlit/Transparent")) { Name = "rects" }, true, false, true, false);
            var r = new[] { new FlatRect(-12f, 9f, 1f, Color.magenta), new FlatRect(-9f, 9f, 1f, Color.magenta), new FlatRect(-6f, 9f, 1f, Color.magenta) };
            foreach (var x in r)
            {
                rects.Add(x);
            }
            var px = Shot(window!, "sprites-rects.png", out var draws);
            Assert.Equal(1, draws);
            foreach (var x in new[] { -12f, -9f, -6f })
            {
                // For example, the square at (-12, 9) is read at column 320 - 240 = 80 and row 240
                // - 180 = 60.
                Near(Color.magenta, At(px, x, 9f), $"rect at {x}");
            }
            // Without the middle square the group must close up to 8 vertices and still draw the
            // last one in its own place.
            rects.Remove(r[1]);
            px = Shot(window!, null, out draws);
            Assert.Equal(1, draws);
            Assert.Equal(8, rects.VertexCount);
            Near(Color.magenta, At(px, -12f, 9f), "first rect");
            Near(Background, At(px, -9f, 9f), "removed rect");
            Near(Color.magenta, At(px, -6f, 9f), "last rect");

            var texture = AtlasTexture();
            // The same texture is returned for every name, as all images here are cut from it.
            SpriteResources.Texture = _ => texture;
            SpriteResources.ShaderId = Shader.IdOf;
            // 16 pixels plus 4 of left padding at a rate of 0.15 make 3 units. Around a sprite's
            // centre, -1.5 to -0.9 is empty, -0.9 to 0.3 is red and 0.3 to 1.5 is white; the
            // sample points further down rest on this.
            var pic = Sprite("pic", 8, 8, 16, 16, 4, 0);
            var frames = new[] { Sprite("f0", 32, 0, 8, 8, 0, 0), Sprite("f1", 40, 0, 8, 8, 0, 0), Sprite("f2", 48, 0, 8, 8, 0, 0), Sprite("f3", 56, 0, 8, 8, 0, 0) };

            MySprite Place(float x, Action<MySprite>? setup = null, bool faceUp = true)
            {
                var s = SpriteManager.Instance.CreateSprite();
                s.Transform.Position = new Vector3(x, 0f, 4f);
                if (faceUp)
                {
                    // A sprite lies in its local xy plane, so it has to be turned to lie on the
                    // ground and face the camera. The billboard is left unturned, to show that
                    // SetBillboard does it.
                    s.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
                }
                // The setup runs before the image and the rate are set, so flip, tint, grid and
                // billboard must all survive both of those calls.
                setup?.Invoke(s);
                s.SetRes(pic);
                s.SetPixelRateX(0.15f);
                return s;
            }
            Place(-12f);
            Place(-8f, s => s.FlipX(true));
            Place(-4f, s => s.Color = Color.green);
            Place(0f, s => s.SetGrids(2, 3));
            Place(4f, s => s.SetBillboard(cam.Transform), faceUp: false);

            // Frames are 8 pixels at a rate of 0.25, which makes a 2-unit square around (10, 9);
            // it is sampled at its centre.
            var seq = SpriteManager.Instance.CreateSequentialSprite();
            seq.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 9f), Quaternion.Euler(90f, 0f, 0f));
            seq.SetPixelRateX(0.25f);
            seq.InitiateWithRes(frames);
            seq.Loop = true;
            seq.Play();

            var lineMaterial = new Material(Shader.Find("Custom/PathLine")) { Name = "arrows", MainTexture = ArrowTexture() };
            var lines = RectsGroup.CreateWithMaterial(lineMaterial, true, true, true, true);
            var loop = PathLine.Create(lines, 1f, 0.5f, 1f);
            // The last point repeats the first, which closes the loop.
            Points(loop, -13, -9, -13, -5, -8, -5, -8, -9, -13, -9);
            var zigzag = PathLine.Create(lines, 1f, 0.5f, 1f);
            // After the slanted up and down strokes the line turns back straight up, a sharp
            // reversal that the strip must pass without a gap.
            Points(zigzag, -4, -10, -3, -5, -2, -10, -2, -5.5f, 3, -5.5f);
            loop.Speed = 5f;
            zigzag.Speed = 5f;

            var beamGo = new GameObject("beam");
            beamGo.Transform.Position = new Vector3(10f, 5f, -1f);
            beamGo.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { Name = "beam" };
            beamGo.AddComponent<Lightbeam>().GenerateBeam();

            // Moves the sequence and the stripes on. Shot runs a frame as well, but one too short
            // to matter.
            window!.RunFrame(0.1f);
            px = Shot(window, "sprites.png", out draws);
            var seqBefore = At(px, 10f, 9f);
            // One draw each: rectangles, sprites of the atlas (one material), the sequence (same
            // texture and shader, so the same group), lines, beam.
            Assert.Equal(4, draws);

            // Plain: red left half, white right half, shifted right by the trimmed padding.
            Near(Color.red, At(px, -12.4f, 4f), "plain, left");
            Near(Color.white, At(px, -11.0f, 4f), "plain, right");
            Near(Background, At(px, -13.3f, 4f), "plain, left padding is empty");
            Near(Color.white, At(px, -9.1f, 4f), "flipped, left");
            Near(Color.red, At(px, -7.5f, 4f), "flipped, right");
            // The tint multiplies: green times red gives black, and green times white gives green.
            Near(Color.black, At(px, -4.4f, 4f), "tinted red half");
            Near(Color.green, At(px, -3.0f, 4f), "tinted white half");
            Near(Color.red, At(px, -0.4f, 4f), "grid, left");
            Near(Color.white, At(px, 1.0f, 4f), "grid, right");
            Near(Color.white, At(px, 4.6f, 4.8f), "grid, upper right cell");
            Near(Color.red, At(px, 3.6f, 4f), "billboard, left");
            Near(Color.white, At(px, 5.0f, 4f), "billboard, right");

            // Path lines: the loop's closing corner is mitred like the others, and the zigzag is unbroken.
            foreach (var (x, z, what) in new[]
            {
                (-13.4f, -9.4f, "loop closing corner, outside"), (-12.7f, -8.7f, "loop closing corner, inside"),
                (-13f, -7f, "loop west"), (-10.5f, -5f, "loop north"), (-8f, -7f, "loop east"), (-10.5f, -9f, "loop south"),
                (-13.4f, -4.6f, "loop north-west corner"), (-3.5f, -7.5f, "zigzag up"), (-2.5f, -7.5f, "zigzag down"),
                (-2f, -8f, "zigzag after the U-turn"), (0.5f, -5.5f, "zigzag east"),
            })
            {
                // Either stripe colour will do, since these points test the shape of the line and
                // not how far it has scrolled. The outside corner point is 0.4 beyond (-13, -9) on
                // both axes, so a corner cut short would show the background there.
                Assert.True(IsLine(At(px, x, z)), $"{what}: {At(px, x, z)}");
            }
            Near(Background, At(px, -10.5f, -7f), "inside the loop");
            var arrowBefore = At(px, -13f, -7f);

            // Light beam: the outer face fades from the square top ring outwards.
            Assert.True(Brighter(At(px, 10f + 1.2f, -1f), 60), $"beam near the top ring: {At(px, 11.2f, -1f)}");
            Near(Background, At(px, 10f, -1f), "inside the top ring");

            window.RunFrame(0.1f);
            px = Shot(window, "sprites-later.png", out _);
            var seqAfter = At(px, 10f, 9f);
            Assert.NotEqual(seqBefore, seqAfter);
            // Which of the four colours is due isn't fixed here, but it must be one of them
            // exactly, with no blending.
            Assert.Contains(seqAfter, new Color32[] { Color.red, Color.green, Color.blue, Color.yellow });
            // Half a texture width (one stripe) scrolled by in 0.1 s at 5 widths a second.
            var arrowAfter = At(px, -13f, -7f);
            Assert.True(IsLine(arrowAfter));
            Assert.NotEqual(arrowBefore, arrowAfter);
        }
    }

    /// <summary>
    /// Takes x and z in turn, at height 0. The points go in between InitiatePrepare and
    /// InitiatePush; with an odd number of values the last step would read past the array.
    /// </summary>
    private static void Points(PathLine line, params float[] xz)
    {
        line.InitiatePrepare();
        for (var i = 0; i < xz.Length; i += 2)
        {
            line.InitiateAdd(new Vector3(xz[i], 0f, xz[i + 1]));
        }
        line.InitiatePush();
    }

    private static ImageRes Sprite(string name, int x, int y, int w, int h, int left, int right) =>
        new("sprites_atlas.png", 64, 32, true, false, new UISpriteData { name = name, x = x, y = y, width = w, height = h, paddingLeft = left, paddingRight = right });

    /// <summary>64 × 32: a 16 × 16 picture at (8, 8), left half red, right half white; four 8 × 8 frames along the top.</summary>
    private static Texture2D AtlasTexture()
    {
        // Pixels that are not put stay zero, which is fully transparent.
        var rgba = new byte[64 * 32 * 4];
        void Put(int x, int yFromTop, Color32 c)
        {
            // Four bytes a pixel, rows from the top: (8, 8) starts at (8 × 64 + 8) × 4 = 2080.
            var i = (yFromTop * 64 + x) * 4;
            rgba[i] = c.r;
            rgba[i + 1] = c.g;
            rgba[i + 2] = c.b;
            rgba[i + 3] = c.a;
        }
        Color32[] frameColours = [Color.red, Color.green, Color.blue, Color.yellow];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                if (x >= 8 && x < 24 && y >= 8 && y < 24)
                {
                    Put(x, y, x < 16 ? Color.red : Color.white);
                }
                else if (x >= 32 && y < 8)
                {
                    // Integer division gives the frame: x from 40 to 47 is 1, green. The blocks
                    // match the positions given to f0 to f3 in the test.
                    Put(x, y, frameColours[(x - 32) / 8]);
                }
            }
        }
        // The size of 1 × 1 is only a start, as LoadImage brings the real one. Point filtering
        // keeps neighbouring colours from mixing at the edges.
        var t = new Texture2D(1, 1) { Name = "sprites_atlas", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        Assert.True(t.LoadImage(PngEncoder.Encode(64, 32, rgba)));
        return t;
    }

    /// <summary>8 × 2 stripes along u: yellow then cyan.</summary>
    private static Texture2D ArrowTexture()
    {
        var rgba = new byte[8 * 2 * 4];
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Both colours must stay within the limits in IsLine: the yellow comes to about
                // (255, 230, 26) in bytes.
                Color32 c = x < 4 ? new Color(1f, 0.9f, 0.1f, 1f) : Color.cyan;
                var i = (y * 8 + x) * 4;
                rgba[i] = c.r;
                rgba[i + 1] = c.g;
                rgba[i + 2] = c.b;
                rgba[i + 3] = 255;
            }
        }
        // Scrolling moves u beyond the range 0 to 1, so the texture has to repeat; clamped, the
        // stripes would run out.
        var t = new Texture2D(1, 1) { Name = "arrows", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        Assert.True(t.LoadImage(PngEncoder.Encode(8, 2, rgba)));
        return t;
    }

    /// <summary>
    /// Renders one frame and returns its pixels, with the number of draws it took. The capture is
    /// requested and the counters are cleared before the frame, so both describe that frame alone.
    /// Its step of 0.0001 s leaves animations practically still. With a null file name the pixels
    /// are still returned.
    /// </summary>
    private static Color32[] Shot(RaylibWindow window, string? file, out int draws)
    {
        window.CaptureNextFrame(file == null ? null : Path.Combine(AppContext.BaseDirectory, file));
        window.Device.ResetCounters();
        window.RunFrame(0.0001f);
        draws = window.Device.Draws;
        return window.LastCapture!;
    }

    // Screenshot rows run from the top; world z is up the screen.
    private static Color32 At(Color32[] px, float x, float z) => px[(int)(H / 2 - z * 20f) * W + (int)(W / 2 + x * 20f)];

    /// <summary>
    /// The limits are wide enough for rounding but keep yellow, cyan and the dark background apart.
    /// </summary>
    private static bool IsLine(Color32 c) => (c.r > 200 && c.g > 180 && c.b < 80) || (c.r < 60 && c.g > 200 && c.b > 200);

    /// <summary>
    /// The beam fades, so no exact colour is expected, only that red, green and blue each exceed
    /// the background by more than the given amount.
    /// </summary>
    private static bool Brighter(Color32 c, int over)
    {
        Color32 bg = Background;
        return c.r - bg.r > over && c.g - bg.g > over && c.b - bg.b > over;
    }

    private static void Near(Color expected, Color32 actual, string what)
    {
        // Converts the expected colour to bytes so that both sides use the same scale. Each
        // channel may be off by up to 9; alpha is not compared.
        Color32 e = expected;
        Assert.True(Math.Abs(e.r - actual.r) < 10 && Math.Abs(e.g - actual.g) < 10 && Math.Abs(e.b - actual.b) < 10, $"{what}: expected {e}, got {actual}");
    }
}
