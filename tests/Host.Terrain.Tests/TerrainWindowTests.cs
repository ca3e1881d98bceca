/*
 * Draws a 60 × 60 cell window of the sample world map with the real shaders and judges the result
 * by pixel colours. The scene is built and the map loaded, then the focus pans west to the map's
 * edge, where one frame is captured with the build grid showing and one after it has faded. Cells
 * of known content are then looked up in TerrainMapData and sampled in both captures. The camera
 * and focus must stay put between the captures and during sampling, because cell positions are
 * projected through the live camera.
 */
using System.Text;
using ContentBuilder.Terrain;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace Host.Terrain.Tests;

/// <summary>The 60 × 60 window of the sample world map in a real window (software GL under Xvfb), checked by pixels.</summary>
public class TerrainWindowTests : TerrainFixture
{
    /// <summary>
    /// With an orthographic half height of 30, the 300 pixel rows span 60 units, so a cell is 5
    /// pixels wide and high.
    /// </summary>
    private const int Width = 400;
    private const int Height = 300;
    /// <summary>
    /// A purple unlike grass or dirt, so a hole in the ground can be told by colour. 0.25 * 255
    /// rounds to 64, the value the hole is compared with.
    /// </summary>
    private static readonly Color Background = new(0.25f, 0f, 0.25f, 1f);

    // Cells the scripts report as taken: the build grid leaves them out.
    private const string WindowScript = """
        return { IsIntersect = function(self, x, z) return (x + z) % 5 == 0 end }
        """;

    [WindowFact]
    public void TheSampleMapShowsTwoGroundLayersHolesAndTheBuildGridFadingInAtTheEdge()
    {
        Assert.True(RaylibWindow.TryOpen(Width, Height, "terrain test", out var window, out var reason), reason);
        using (window)
        using (new ScriptScope(("terrain/window", WindowScript)))
        {
            // The shaders have to be registered before BuildScene, which finds them by name.
            SampleData.RegisterShaders("terrain_ground.shader", "terrain_ground_blend.shader", "terrain_grid.shader");
            var world = WorldMapGenerator.World();
            var text = Encoding.UTF8.GetBytes(world.ToText());
            // Only the sample map's text is served; other names get null.
            TerrainHooks.MapText = name => name == TerrainSamples.WorldMapName + ".txt" ? text : null;

            var (terrain, manager, camera) = BuildScene();
            manager.InitMap(1200, 200, 0, 0, 60, 0.5f);
            manager.LoadMapData(TerrainSamples.WorldMapName, 1200);
            Assert.Equal(TerrainSamples.WorldMapName, TerrainMapData.MapName);

            // Pan west one cell per frame from x = 60 to the map's edge; the camera follows the focus.
            // The row of the pan is one whose final window holds a hole and both pure ground layers.
            float focusZ = PickRow();
            Follow(camera, 60f, focusZ);
            terrain.SetScale(1f, 60f, focusZ);
            window!.RunFrame(1f / 60f);
            // 48 frames, from 59 down to 12. Moving one cell at a time makes the meshes follow a
            // pan and not a single jump to the final place.
            for (float x = 59f; x >= 12f; x -= 1f)
            {
                Follow(camera, x, focusZ);
                terrain.MoveTo(x, focusZ);
                window.RunFrame(1f / 60f);
            }
            // Keep the focus at the edge while the grid fades in (each move renews its short hide delay).
            for (int i = 0; i < 25; i++)
            {
                terrain.MoveTo(12f, focusZ);
                window.RunFrame(1f / 60f);
            }
            Assert.Equal(TerrainGridMesh.Status.Showing, terrain.gridMesh!.CurrentStatus);
            var shownPath = Path.Combine(AppContext.BaseDirectory, "terrain-window-grid.png");
            // The capture is requested before the frame it records, and LastCapture is read after
            // that frame has run.
            window.CaptureNextFrame(shownPath);
            window.RunFrame(1f / 60f);
            var shown = window.LastCapture!;

            // Standing still, the flash ends: the grid fades out and hides.
            for (int i = 0; i < 50; i++)
            {
                window.RunFrame(1f / 60f);
            }
            Assert.Equal(TerrainGridMesh.Status.Hiding, terrain.gridMesh.CurrentStatus);
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "terrain-window-plain.png"));
            window.RunFrame(1f / 60f);
            var plain = window.LastCapture!;

            int left = terrain.LeftGrid, top = terrain.TopGrid;
            // The window starts 30 cells before the focus: 12 - 30 = -18. Its first 18 columns
            // therefore lie off the map, which the cell tests below must allow for.
            Assert.Equal((-18, (int)focusZ - 30), (left, top));
            var firstLayer = FindCell(left, top, (x, z) => Ground(x, z) && CornerAlphas(x, z).All(a => a == 0f));
            var secondLayer = FindCell(left, top, (x, z) => Ground(x, z) && CornerAlphas(x, z).All(a => a == -1f));
            // InGrid comes first because the search also visits negative x, where reading a cell
            // would throw.
            var hole = FindCell(left, top, (x, z) => TerrainMapData.InGrid(x, z) && TerrainMapData.IsBlockHollow(x, z) && TerrainMapData.GetTerrainType(x, z) == TerrainType.eGround);

            var grass = Sample(plain, camera, firstLayer);
            var dirt = Sample(plain, camera, secondLayer);
            Assert.True(grass.g > grass.r + 25, $"first layer (grass) at {firstLayer}: {grass}");
            Assert.True(dirt.r > dirt.g + 15, $"second layer (dirt) at {secondLayer}: {dirt}");
            // Nothing is drawn over a hollow ground cell, so its centre shows the clear colour
            // within 3 steps per channel.
            var gap = Sample(plain, camera, hole);
            Assert.True(Near(gap, 64, 0, 64, 3), $"hollow cell {hole} shows the background: {gap}");

            // The grid: greener on free ground cells, absent off the map and on cells the scripts took.
            var free = FindCell(left, top, (x, z) => x >= 0 && Ground(x, z) && (x + z) % 5 != 0 && !TerrainMapData.IsBlockHollow(x, z));
            var taken = FindCell(left, top, (x, z) => x >= 0 && Ground(x, z) && (x + z) % 5 == 0);
            // This cell is inside the window, whose columns start at -18, but west of the map,
            // which starts at 0.
            var offMap = (X: -10, Z: top + 30);
            Assert.True(Sample(shown, camera, free).g > Sample(plain, camera, free).g + 15, $"grid over {free}: {Sample(shown, camera, free)} vs {Sample(plain, camera, free)}");
            // Comparing the same cell in both captures cancels the ground colour, so the
            // difference left is what the grid adds.
            Assert.True(Near(Sample(shown, camera, taken), Sample(plain, camera, taken), 3), $"no grid over the taken cell {taken}");
            Assert.True(Near(Sample(shown, camera, offMap), Sample(plain, camera, offMap), 3), "no grid off the map");
            Assert.True(File.Exists(shownPath));
        }
    }

    /// <summary>
    /// Finds the focus row for the final window by trying rows until one has a hollow ground cell
    /// and, within the same search area that FindCell uses later, a cell of each pure layer. Rows
    /// 40 to 1149 keep the 60-row window inside the 1200 rows of the map. The added 0.5 puts the
    /// focus on the row's middle, and the cast to int in the caller takes it off again.
    /// </summary>
    private static float PickRow()
    {
        for (int z = 40; z < 1150; z++)
        {
            for (int x = 0; x < 36; x++)
            {
                if (TerrainMapData.IsBlockHollow(x, z) && TerrainMapData.GetTerrainType(x, z) == TerrainType.eGround
                    && TryFindCell(-18, z - 30, (cx, cz) => Ground(cx, cz) && CornerAlphas(cx, cz).All(a => a == 0f), out _)
                    && TryFindCell(-18, z - 30, (cx, cz) => Ground(cx, cz) && CornerAlphas(cx, cz).All(a => a == -1f), out _))
                {
                    return z + 0.5f;
                }
            }
        }
        throw new Xunit.Sdk.XunitException("the sample map has no window at its west edge with a hole and both ground layers");
    }

    private static (MyTerrain, TerrainManager, Camera) BuildScene()
    {
        var camGo = new GameObject("Map camera");
        var camera = camGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 30f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camGo.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);

        var root = new GameObject("Terrain");
        // The root stays inactive while fields are set and the mesh children are added, so that
        // the components wake up with their script name, camera, meshes and renderers in place.
        root.SetActive(false);
        var terrain = root.AddComponent<MyTerrain>();
        terrain.lua = "terrain/window";
        terrain.mapCamera = camera;
        var groundGo = new GameObject("Ground");
        groundGo.Transform.SetParent(root.Transform, false);
        terrain.groundMesh = groundGo.AddComponent<TerrainGroundMesh>();
        groundGo.AddComponent<MeshFilter>();
        // The order matters: the first material draws the first ground layer, expected to look
        // like grass, and the second blends in the dirt.
        groundGo.AddComponent<MeshRenderer>().SharedMaterials =
        [
            GroundMaterial("Terrain/Ground", TerrainSamples.GroundTextures[0]),
            GroundMaterial("Terrain/GroundBlend", TerrainSamples.GroundTextures[1]),
        ];
        var gridGo = new GameObject("Grid");
        gridGo.Transform.SetParent(root.Transform, false);
        terrain.gridMesh = gridGo.AddComponent<TerrainGridMesh>();
        gridGo.AddComponent<MeshFilter>();
        gridGo.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Terrain/BuildGrid"));

        var managerGo = new GameObject("TerrainManager");
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<TerrainManager>();
        manager.terrain = terrain;
        // The terrain is activated before the manager that refers to it.
        root.SetActive(true);
        managerGo.SetActive(true);
        return (terrain, manager, camera);
    }

    private static Material GroundMaterial(string shader, string texture)
    {
        // The 1 × 1 size is only a start, as LoadImage takes the size from the image. Repeat
        // wrapping lets the texture tile over many cells.
        var t = new Texture2D(1, 1) { Name = texture, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        Assert.True(t.LoadImage(File.ReadAllBytes(SampleData.Path("terrain", texture))));
        return new Material(Shader.Find(shader)) { MainTexture = t };
    }

    // The camera looks straight down at the focus point, as the game's camera follows it.
    private static void Follow(Camera camera, float x, float z) => camera.Transform.Position = new Vector3(x, 50f, z);

    /// <summary>
    /// InGrid must stay first, since the getters after it fail outside the grid. Decorated cells
    /// are left out so that the sample shows plain ground.
    /// </summary>
    private static bool Ground(int x, int z) =>
        TerrainMapData.InGrid(x, z) && TerrainMapData.GetTerrainType(x, z) == TerrainType.eGround && !TerrainMapData.HasDecorate(x, z);

    // The noise alpha of the corners around a cell and its neighbours, so the cell's pixels are one layer only.
    private static IEnumerable<float> CornerAlphas(int x, int z)
    {
        // From -1 to 2 on both axes makes 16 corners: the four of the cell itself and the ring
        // around them.
        for (int dz = -1; dz <= 2; dz++)
        {
            for (int dx = -1; dx <= 2; dx++)
            {
                yield return TerrainUtils.GetGroundAlpha(x + dx, z + dz);
            }
        }
    }

    // A cell well inside the window (a margin of 3) that passes the test.
    private static (int X, int Z) FindCell(int left, int top, Func<int, int, bool> test) =>
        TryFindCell(left, top, test, out var cell) ? cell : throw new Xunit.Sdk.XunitException("no such cell in the window");

    private static bool TryFindCell(int left, int top, Func<int, int, bool> test, out (int X, int Z) cell)
    {
        // Offsets 3 to 56 of the 60 rows and columns are searched in row order and the first match
        // wins, so the same map gives the same cell.
        for (int z = top + 3; z < top + 57; z++)
        {
            for (int x = left + 3; x < left + 57; x++)
            {
                if (test(x, z))
                {
                    cell = (x, z);
                    return true;
                }
            }
        }
        cell = default;
        return false;
    }

    private static Color32 Sample(Color32[] pixels, Camera camera, (int X, int Z) cell)
    {
        // Aims at the middle of the cell, about two pixels from its borders. For cell x = 12 with
        // the camera at 12, that is 200 + 0.5 * 5 = 202.5, so pixel column 202.
        var s = camera.WorldToScreenPoint(new Vector3(cell.X + 0.5f, 0f, cell.Z + 0.5f));
        int x = (int)s.x;
        // Screen y grows upwards while the captured rows start at the top, so the row is flipped.
        int row = Height - 1 - (int)s.y;
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(row, 0, Height - 1);
        return pixels[row * Width + x];
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each colour channel separately; alpha is not
    /// compared.
    /// </summary>
    private static bool Near(Color32 c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    private static bool Near(Color32 a, Color32 b, int tolerance) => Near(a, b.r, b.g, b.b, tolerance);
}
