/*
 * Renders a hand-made map in a real window and compares chosen pixels with the expected colours.
 * Cell encodes the map one word per cell, the terrain and its manager build the scene from it, and
 * At projects a world point through the camera to find the pixel that Near then compares. The test
 * goes through stages that build on each other: first build, fading the bush, and moving the
 * window away and back. A capture is requested first and filled by the next RunFrame, so
 * LastCapture is read only after that frame.
 */
using ContentBuilder.Terrain;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace Host.Terrain.Tests;

/// <summary>
/// A small hand-made map with a plateau and its ramp, a lake, and decorations, drawn with the sample
/// cell content in a real window (software GL under Xvfb) from an oblique camera, checked by pixels.
/// </summary>
public class TerrainCellsWindowTests : TerrainFixture
{
    /// <summary>
    /// Used both to open the window and to index the captured pixels in At, so the two must agree.
    /// </summary>
    private const int Width = 400;
    private const int Height = 300;
    private const int Side = 40;

    [WindowFact]
    public void CliffsSlopesWaterAndDecorationsShowAndADecorationFadesOut()
    {
        Assert.True(RaylibWindow.TryOpen(Width, Height, "terrain cells test", out var window, out var reason), reason);
        using (window)
        {
            SampleData.RegisterShaders("terrain_ground.shader", "terrain_ground_blend.shader", "terrain_grid.shader");
            var grass = Texture(TerrainSamples.GroundTextures[0]);
            var assets = TerrainSampleContent.Build(grass);
            TerrainHooks.Asset = (name, _) => assets.GetValueOrDefault(name);
            TerrainHooks.BundleAssets = TerrainSampleContent.BundleAssets;
            TerrainHooks.HasBundle = _ => false;
            new GameObject("TerrainRes").AddComponent<TerrainResManager>();
            MainGrid(Side, Side, Cell);

            var camGo = new GameObject("Map camera");
            var camera = camGo.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.25f, 0f, 0.25f, 1f);
            // From 15 up and tilted 55° down, the view's centre meets the ground about 15 / tan
            // 55° ≈ 10.5 further north, near z = 12.5. Walls that face south are therefore in
            // view.
            camGo.Transform.Position = new Vector3(18f, 15f, 2f);
            camGo.Transform.Rotation = Quaternion.Euler(55f, 0f, 0f);
            var (terrain, manager) = Window();
            terrain.mapCamera = camera;
            var ground = terrain.groundMesh!.GameObject;
            ground.EnsureComponent<MeshRenderer>().SharedMaterials =
            [
                new Material(Shader.Find("Terrain/Ground")) { MainTexture = grass },
                new Material(Shader.Find("Terrain/GroundBlend")) { MainTexture = Texture(TerrainSamples.GroundTextures[1]) },
            ];
            manager.InitMap(Side, 0, 0, 0, 30, 0.5f);
            // A 30-cell window around (20, 17) spans x 5..34 and z 2..31, which takes in all the
            // features sampled below.
            terrain.SetScale(1f, 20f, 17f);
            for (int i = 0; i < 3; i++)
            {
                window!.RunFrame(1f / 60f);
            }
            var path = Path.Combine(AppContext.BaseDirectory, "terrain-cells.png");
            window!.CaptureNextFrame(path);
            window.RunFrame(1f / 60f);
            var shown = window.LastCapture!;

            var cliff = TerrainSampleContent.CliffColour;
            void CellsShow(Color32[] pixels, string when)
            {
                var wall = At(pixels, camera, 11.5f, 0.31f, 19.58f);
                Assert.True(Near(wall, cliff, 8), $"{when}: plateau wall, 0 .. 0.62: {wall}");
                // This is the lake's north wall, which faces the camera; the sample lies above the
                // water, looked for at −0.31 below.
                var lakeWall = At(pixels, camera, 25.5f, -0.12f, 14.58f);
                Assert.True(Near(lakeWall, cliff, 8), $"{when}: lake wall, −0.62 .. 0: {lakeWall}");
                // Foam flakes lie at random on the water: most of a row of lake points is water.
                var lake = Enumerable.Range(0, 5).Select(i => At(pixels, camera, 23.7f + i * 0.9f, -0.31f, 11.5f)).ToArray();
                Assert.True(lake.Count(w => w.b > w.r + 60 && w.b > w.g + 30) >= 3, $"{when}: water: {string.Join(", ", lake)}");
                var top = At(pixels, camera, 13.5f, 0.62f, 23.5f);
                Assert.True(top.g > top.b + 20 && !Near(top, cliff, 20), $"{when}: plateau top is ground: {top}");
                var ramp = At(pixels, camera, 13.5f, TerrainUtils.CalY(13.5f, 20.4f), 20.4f);
                Assert.True(Near(ramp, TerrainSampleContent.SlopeColour, 10), $"{when}: ramp: {ramp}");
                // The tree is rooted at x = 17 and two cells wide, so its middle is at x = 18.
                var tree = At(pixels, camera, 18f, 1.5f, 8.5f);
                Assert.True(Near(tree, TerrainSampleContent.DecoColours[2], 10), $"{when}: tree (2 × 1): {tree}");
            }
            CellsShow(shown, "first build");
            var bush = At(shown, camera, 8.5f, 0.9f, 12.5f);
            Assert.True(Near(bush, TerrainSampleContent.DecoColours[0], 10), $"bush: {bush}");

            // The bush fades out over 0.25 s: part-way it blends with the ground behind it, then it is gone.
            manager.AddFadeOutDecos([8 + 12 * Side]);
            // Six frames and the captured one make 7/60 ≈ 0.117 s, a little under half of the
            // fade; after the next 21 frames 28/60 ≈ 0.467 s have passed, well beyond its end.
            for (int i = 0; i < 6; i++)
            {
                window.RunFrame(1f / 60f);
            }
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "terrain-cells-fading.png"));
            window.RunFrame(1f / 60f);
            var fading = At(window.LastCapture!, camera, 8.5f, 0.9f, 12.5f);
            for (int i = 0; i < 20; i++)
            {
                window.RunFrame(1f / 60f);
            }
            window.CaptureNextFrame(null);
            window.RunFrame(1f / 60f);
            var gone = At(window.LastCapture!, camera, 8.5f, 0.9f, 12.5f);
            Assert.True(gone.g > gone.r, $"the bush is gone: {gone}");
            // Red tells the bush from the ground; a margin of 20 on both sides rules out a fade
            // that has not begun or has already ended.
            Assert.True(fading.r < bush.r - 20 && fading.r > gone.r + 20, $"mid-fade {fading} lies between {bush} and {gone}");
            Assert.Empty(manager.FadingDecos);

            // The window moves off every cell and back: the cells and the tree come back from the
            // pools (the tree is the same object) and look as before; the faded bush stays away.
            var treeDeco = manager.decoList.Single(d => d.gridX == 17);
            // At z = 60 the window starts at row 45, past the map's 40 rows, so no cell is left in
            // it.
            terrain.MoveTo(20f, 60f);
            window.RunFrame(1f / 60f);
            Assert.Empty(manager.decoList);
            Assert.Empty(manager.autoGrids);
            terrain.MoveTo(20f, 17f);
            window.RunFrame(1f / 60f);
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "terrain-cells-again.png"));
            window.RunFrame(1f / 60f);
            // Single also shows that the bush did not return and that the tree's second cell adds
            // no decoration of its own.
            Assert.Same(treeDeco, manager.decoList.Single());
            CellsShow(window.LastCapture!, "from the pools");
            var stillGone = At(window.LastCapture!, camera, 8.5f, 0.9f, 12.5f);
            Assert.True(stillGone.g > stillGone.r, $"the faded bush stays away: {stillGone}");
        }
    }

    // Plateau corners 10..16 × 20..26 with a ramp onto its south edge at x = 13, lake corners
    // 22..28 × 8..14 of water, a 2 × 1 tree rooted at (17, 8), a bush at (8, 12).
    private static uint Cell(int x, int z)
    {
        static int Level(int cx, int cz) => cx is >= 10 and <= 16 && cz is >= 20 and <= 26 ? 1 : cx is >= 22 and <= 28 && cz is >= 8 and <= 14 ? -1 : 0;
        uint high = 0, low = 0;
        (int dx, int dz, uint bit)[] corners = [(1, 1, 1), (0, 1, 2), (1, 0, 4), (0, 0, 8)];
        // Each corner adds its bit: north-east 1, north-west 2, south-east 4, south-west 8. Cell
        // (11, 19) has only its north corners on the plateau, so high = 1 + 2 = 3.
        foreach (var (dx, dz, bit) in corners)
        {
            int level = Level(x + dx, z + dz);
            high |= level == 1 ? bit : 0;
            low |= level == -1 ? bit : 0;
        }
        uint word = 0;
        // Tested before the plateau, since both ramp cells also have raised corners and would
        // otherwise be encoded as high cells.
        if (x == 13 && z is 19 or 20)
        {
            // Gentle lower cell, steep upper cell; both the upper half of a slope rising north.
            Set(ref word, TerrainType.eSlope, z == 19 ? 3u : 12u, BlockType.eBlock);
            TerrainMapData.SlopeHighBits.Set(ref word, 1);
            return word;
        }
        if (high != 0)
        {
            Set(ref word, TerrainType.eHigh, high, BlockType.eBlock);
        }
        else if (low != 0)
        {
            // A low cell's code names its corners at ground level; it is hollow, so the ground sheet leaves it open.
            Set(ref word, TerrainType.eLow, ~low & 15u, BlockType.eBlock);
            // Example: cell (25, 14) has low = 4 + 8 = 12, so the code set above is 3.
            TerrainMapData.LowTypeBits.Set(ref word, (uint)LowLandType.eWater);
            TerrainMapData.BlockHollowBits.Set(ref word, 1);
        }
        else
        {
            Set(ref word, TerrainType.eGround, 15, BlockType.eEmpty);
            if ((x, z) is (17, 8) or (18, 8) or (8, 12))
            {
                TerrainMapData.BlockTypeBits.Set(ref word, (uint)BlockType.eDeco);
                TerrainMapData.DecoTypeBits.Set(ref word, (uint)DecorateType.eDeco);
                // The tree's second cell holds no id, only the offset of 1 in x back to its root
                // at x = 17.
                if (x == 18)
                {
                    TerrainMapData.DecoStateBits.Set(ref word, (uint)DecorateState.eOffset);
                    TerrainMapData.DecoOffsetXBits.Set(ref word, 1);
                }
                else
                {
                    // Ids of the sample bundle in ordinal name order: bush_11 36, rock_22 37, tree_21 38.
                    TerrainMapData.DecoIdBits.Set(ref word, x == 17 ? 38u : 36u);
                }
            }
        }
        return word;
    }

    /// <summary>
    /// Writes the fields common to all cells here; Cell adds the slope, water or decoration fields
    /// afterwards.
    /// </summary>
    private static void Set(ref uint word, TerrainType type, uint code, BlockType block)
    {
        TerrainMapData.TerrainTypeBits.Set(ref word, (uint)type);
        TerrainMapData.AutoDataBits.Set(ref word, code);
        TerrainMapData.BlockTypeBits.Set(ref word, (uint)block);
    }

    private static Texture2D Texture(string file)
    {
        var t = new Texture2D(1, 1) { Name = file, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        Assert.True(t.LoadImage(File.ReadAllBytes(SampleData.Path("terrain", file))));
        return t;
    }

    /// <summary>
    /// Screen y counts from the bottom and pixel rows from the top: y = 0 is row 299. A point
    /// outside the frame fails the range checks instead of reading another pixel.
    /// </summary>
    private static Color32 At(Color32[] pixels, Camera camera, float x, float y, float z)
    {
        var s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        int px = (int)s.x;
        int row = Height - 1 - (int)s.y;
        Assert.InRange(px, 0, Width - 1);
        Assert.InRange(row, 0, Height - 1);
        return pixels[row * Width + px];
    }

    /// <summary>
    /// Scales the expected 0..1 channels to 0..255; red, green and blue must each lie within the
    /// tolerance, and alpha is not compared.
    /// </summary>
    private static bool Near(Color32 c, Color expected, int tolerance) =>
        Math.Abs(c.r - expected.r * 255f) <= tolerance && Math.Abs(c.g - expected.g * 255f) <= tolerance && Math.Abs(c.b - expected.b * 255f) <= tolerance;
}
