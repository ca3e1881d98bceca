/*
 * Checks the placement grid: its fade states over simulated time and the mesh it builds from the
 * visible cells. The constructor resets the shared EngineLoop before each test, and Run then
 * advances it in fixed ticks. The mesh tests move the terrain and refresh its visible rows before
 * ActiveGrids, so that the grid is built for the new view.
 */
using Engine;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class GridMeshTests
{
    public GridMeshTests() => EngineLoop.Reset();

    private static void Run(float seconds)
    {
        // The small margin absorbs rounding in the summed float, so 0.4 s is eight ticks and never
        // nine.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            EngineLoop.Tick(0.05f);
        }
    }

    [Fact]
    public void FadesInHoldsAndFadesOutWithAFloorOnTheAlpha()
    {
        var f = new TerrainFixture();
        var grid = f.Grid;
        Assert.False(grid.GameObject.ActiveSelf);
        f.Terrain.ActiveGrids();
        Assert.Equal(GridMesh.Status.FadeIn, grid.CurrentStatus);
        Assert.Equal(0.1f, grid.AlphaFactor);
        Run(0.4f);
        Assert.Equal(GridMesh.Status.Showing, grid.CurrentStatus);
        Assert.Equal(1f, grid.AlphaFactor);
        // FadeIn while showing only replaces the show time.
        grid.FadeIn(0.2f);
        Assert.Equal(GridMesh.Status.Showing, grid.CurrentStatus);
        // Just longer than the new show time of 0.2 s, so the fade-out has begun but not finished.
        Run(0.25f);
        Assert.Equal(GridMesh.Status.FadeOut, grid.CurrentStatus);
        // FadeIn during a fade-out restarts from the floor.
        grid.FadeIn(-1f);
        Assert.Equal(0.1f, grid.AlphaFactor);
        f.Terrain.DeactiveGrids();
        Run(0.4f);
        Assert.Equal(GridMesh.Status.Hiding, grid.CurrentStatus);
        Assert.False(grid.GameObject.ActiveSelf);
    }

    [Fact]
    public void WindowWiderThanTheMapKeepsEveryCornerApart()
    {
        // An 8 × 8 map under a 10 × 10 view: the old key x + z × map width made (8, z) and (0, z + 1) one vertex.
        var f = new TerrainFixture(mapSize: 8, centreSize: 0, view: 10, maxScale: 1);
        f.Terrain.MoveTo(4f, 4f);
        f.Terrain.UpdateVisibleRows();
        f.Terrain.ActiveGrids();
        var mesh = f.Grid.Mesh!;
        // All 64 map cells are drawn with 6 indices each, over 9 × 9 = 81 shared corners.
        Assert.Equal(64 * 6, mesh.GetIndexCount(0));
        Assert.Equal(81, mesh.VertexCount);
        // Counts positions as well, since 81 vertices could still include two at one place.
        var distinct = mesh.Vertices.Select(v => (MathF.Round(v.x, 3), MathF.Round(v.z, 3))).Distinct().Count();
        Assert.Equal(81, distinct);
    }

    [Fact]
    public void CellsOffTheMapOrInTheCentreDrawNothing()
    {
        // The centre is as large as the map, so a cell in view is either in the centre or off the
        // map.
        var f = new TerrainFixture(mapSize: 8, centreSize: 8, view: 10, maxScale: 1);
        f.Terrain.MoveTo(4f, 4f);
        f.Terrain.UpdateVisibleRows();
        f.Terrain.ActiveGrids();
        Assert.Equal(0, f.Grid.Mesh!.GetIndexCount(0));
    }
}
