/*
 * Tests the grid drawn over the ground: how it fades in and out over time and which cells it
 * covers. Some tests call Step with chosen times, while others run whole engine frames with Tick.
 * The Grid helper sets up a flat ground map, a window and a transparent material whose colour
 * Alpha reads; tests that need other maps or scripts build their own window. Moving the focus near
 * the map's edge starts the fade-in through MoveTo.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Tests;

public class TerrainGridMeshTests : TerrainFixture
{
    private static TerrainGridMesh Grid(out MyTerrain terrain, int view = 10, int mapSide = 100)
    {
        MainGrid(mapSide, mapSide, (_, _) => TerrainMapData.GroundWord);
        (terrain, _) = Window();
        // Alpha reads the opacity from this material, so the renderer needs it before a fade is
        // checked.
        terrain.gridMesh!.GameObject.EnsureComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        terrain.Initiate(0, 0, 0, view, 0.5f);
        return terrain.gridMesh;
    }

    private static float Alpha(TerrainGridMesh grid) => grid.MeshRenderer!.SharedMaterial!.GetColor("_Color").a;

    /// <summary>
    /// At 35 ms the steps do not land on a phase end: 0.3 s is passed on the ninth step (0.315) and
    /// 0.2 s on the sixth (0.21), so rounding cannot shift a row by a frame.
    /// </summary>
    private const float Step = 0.035f;

    // (frames of 35 ms after FadeIn(0.2), status, object active, opacity): in over 0.3 s, shown 0.2 s, out over 0.3 s.
    public static TheoryData<int, TerrainGridMesh.Status, bool, float> Timeline => new()
    {
        { 0, TerrainGridMesh.Status.FadeIn, true, 0.06f },
        { 4, TerrainGridMesh.Status.FadeIn, true, (1f - 0.16f / 0.3f) * 0.6f },
        { 9, TerrainGridMesh.Status.Showing, true, 0.6f },
        { 14, TerrainGridMesh.Status.Showing, true, 0.6f },
        { 15, TerrainGridMesh.Status.FadeOut, true, 0.6f },
        { 19, TerrainGridMesh.Status.FadeOut, true, 0.16f / 0.3f * 0.6f },
        { 23, TerrainGridMesh.Status.FadeOut, true, 0.1f * 0.6f },
        { 24, TerrainGridMesh.Status.Hiding, false, 0f },
    };

    /// <summary>
    /// Opacity is the share of the 0.3 s run, kept at 0.1 or more, times 0.6. After four steps 0.16
    /// s remain, giving (1 − 0.533) · 0.6 = 0.28; at frame 23 only 0.02 s remain, but the floor
    /// gives 0.06 instead of 0.04. The fade-out starts at a full 0.3 s, without the overshoot of
    /// the phase before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timeline))]
    public void AFadeInWithADelayShowsThenFadesAndHides(int frames, TerrainGridMesh.Status status, bool active, float alpha)
    {
        var grid = Grid(out _);
        Assert.False(grid.GameObject.ActiveSelf);
        grid.FadeIn(0.2f);
        for (int i = 0; i < frames; i++)
        {
            grid.Step(Step);
        }
        Assert.Equal(status, grid.CurrentStatus);
        Assert.Equal(active, grid.GameObject.ActiveSelf);
        if (status != TerrainGridMesh.Status.Hiding)
        {
            Assert.Equal(alpha, Alpha(grid), 3);
        }
    }

    [Fact]
    public void ANegativeDelayStaysUntilFadeOutAndFadeOutOnAHiddenGridDoesNothing()
    {
        var grid = Grid(out _);
        grid.FadeOut();
        Assert.Equal(TerrainGridMesh.Status.Hiding, grid.CurrentStatus);
        grid.FadeIn(-1f);
        // Ten seconds, far beyond the fade time, show that a negative delay does not run out.
        for (int i = 0; i < 100; i++)
        {
            grid.Step(0.1f);
        }
        Assert.Equal(TerrainGridMesh.Status.Showing, grid.CurrentStatus);
        grid.FadeIn(0.5f); // while showing only the delay changes
        Assert.Equal((TerrainGridMesh.Status.Showing, 0.5f), (grid.CurrentStatus, grid.HideDelay));
        grid.FadeOut();
        Assert.Equal(TerrainGridMesh.Status.FadeOut, grid.CurrentStatus);
        grid.FadeIn(-1f); // back in from a fade-out
        Assert.Equal((TerrainGridMesh.Status.FadeIn, 0.3f), (grid.CurrentStatus, grid.FadeTimer));
    }

    [Fact]
    public void AGridThatIsNotSelfActiveNeitherRebuildsNorFades()
    {
        var grid = Grid(out var terrain);
        terrain.MoveTo(50f, 50f);
        grid.isSelfActive = false;
        grid.FadeIn(-1f);
        // Half a second would finish the 0.3 s fade, so an unchanged status shows that the
        // inactive grid skipped its step; the same tick completes the fade once the flag is set.
        EngineLoop.Tick(0.5f);
        grid.MoveTo();
        Assert.Equal(TerrainGridMesh.Status.FadeIn, grid.CurrentStatus);
        Assert.Equal(0, grid.SharedMesh!.VertexCount);
        grid.isSelfActive = true;
        EngineLoop.Tick(0.5f);
        Assert.Equal(TerrainGridMesh.Status.Showing, grid.CurrentStatus);
    }

    [Fact]
    public void TheEdgeFlashShowsTheGridWhereTheScriptsLeaveCellsFreeAndFadesAfterTheLastMove()
    {
        var grid = Grid(out var terrain, view: 20);
        // MinLeft = 20 · 0.25 = 5: a focus at x = 4 is at the map's west edge.
        Assert.True(terrain.MoveTo(4f, 50f));
        Assert.Equal(TerrainGridMesh.Status.FadeIn, grid.CurrentStatus);
        Assert.True(grid.GameObject.ActiveSelf);
        EngineLoop.Tick(0.016f);
        // No script table: every cell counts as taken, so the grid is empty, not an error.
        Assert.Equal(0, grid.QuadCount);
        Assert.Empty(Errors);
        Assert.False(terrain.MoveTo(3.5f, 50f)); // same corner: the flash still renews the delay
        Assert.Equal(0.2f, grid.HideDelay);
        // 60 frames of 0.02 s make 1.2 s, more than the 0.3 + 0.2 + 0.3 = 0.8 s from fade-in to
        // hidden.
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        Assert.Equal(TerrainGridMesh.Status.Hiding, grid.CurrentStatus);
        Assert.False(grid.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheGridCoversBuildableVisibleCellsTheScriptsLeaveFreeOutsideTheInnerSquare()
    {
        // The script claims the even columns, which leaves the odd ones free for the grid.
        using var scripts = new ScriptScope(("terrain/window", """
            return { IsIntersect = function(self, x, z) return x % 2 == 0 end }
            """));
        MainGrid(40, 40, (_, _) => TerrainMapData.GroundWord);
        TerrainMapData.Data![21, 5] = 0x7C3; // raised: not buildable
        TerrainMapData.Data![23, 5] = 0x7A2; // road: not buildable
        TerrainMapData.Data![25, 5] = 0x7A1; // decorated: buildable
        var (terrain, _) = Window("terrain/window");
        terrain.gridMesh!.GameObject.EnsureComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        terrain.Initiate(20, 0, 0, 10, 0.5f); // inner square 10..29 × 10..29
        terrain.SetScale(1f, 25f, 5f);        // window x 20..29, z 0..9
        terrain.ActiveGrids();
        var grid = terrain.gridMesh;
        Assert.Equal(TerrainGridMesh.Status.FadeIn, grid.CurrentStatus);
        // Columns 21, 23, 25, 27 and 29 over ten rows make 50 cells; the raised cell and the road
        // cell drop out, leaving 48.
        Assert.Equal(5 * 10 - 2, grid.QuadCount);
        // Corners sit at the cell's height relative to the terrain object, texture coordinates count cells.
        var v = grid.SharedMesh!.Vertices;
        // The first quad belongs to cell (21, 0), placed relative to the focus at (25, 5); its u
        // of 1 counts from the window's first column, 20.
        Assert.Equal(new Vector3(21f - 25f, 0f, 0f - 5f), v[0]);
        Assert.Equal(new Vector2(1f, 0f), grid.SharedMesh.Uv[0]);

        terrain.SetScale(1f, 25f, 15f); // window z 10..19: inside the inner square
        EngineLoop.Tick(0.016f);
        Assert.Equal(0, grid.QuadCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMiniMapNarrowerThanTheWindowBoundsTheGrid()
    {
        var (terrain, manager) = Window();
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 1200;
        manager.InitMiniMap(0, 60, 0.5f);
        Maps["mini.txt"] = MapText(30, 20, (_, _) => TerrainMapData.GroundWord);
        ServeMaps();
        manager.LoadMiniMap("mini", 600, 400, 30, 20);
        Assert.Equal(1200, terrain.MapCols); // the documented order leaves the window at the old map size
        terrain.gridMesh!.GameObject.EnsureComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        // Makes all cells count as visible, so that the view does not limit the grid and the map's
        // bounds have to.
        terrain.viewTest = (_, _) => true;
        terrain.MoveTo(10f, 10f); // at the edge: the flash rebuilds the grid at once
        EngineLoop.Tick(0.016f);
        Assert.Equal(TerrainGridMesh.Status.FadeIn, terrain.gridMesh.CurrentStatus);
        Assert.Empty(Errors);
        // The ground still has 60 × 60 = 3600 quads, the full window, though the map holds only 30
        // × 20 = 600 cells.
        Assert.Equal(3600, terrain.groundMesh!.QuadCount);
    }
}
