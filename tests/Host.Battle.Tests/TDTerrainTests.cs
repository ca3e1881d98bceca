/*
 * Checks the terrain's ground and grid meshes, the grid's fade cycle and the terrain helper
 * functions against hand-worked numbers. The mesh tests take a terrain from the fixture's Scene
 * and call Initiate first, because that builds the ground and grid meshes they read. Fading is
 * driven by calling Step with fixed time slices, so no real time passes. The helper test writes
 * the static map size before asking range questions, since those answers depend on it.
 */
using Engine;
using Engine.Physics;

namespace Host.Battle.Tests;

public sealed class TDTerrainTests : BattleFixture
{
    [Fact]
    public void A10By8MapBuildsTheGroundWithItsMarginAndAGridOverEveryCell()
    {
        // A margin of 15 cells surrounds the map on each side, so 10 by 8 becomes 40 by 38 quads.
        // Vertices are shared between neighbours, which gives one more per axis: 41 by 39. The
        // bounds follow as -15 to 10 + 15 and -15 to 8 + 15.
        var (_, terrain, _) = Scene();
        terrain.Initiate(10, 8);
        var ground = terrain.groundMesh!;
        Assert.Equal(40 * 38, ground.QuadCount);
        Assert.Equal(41 * 39, ground.SharedMesh!.VertexCount);
        var v = ground.SharedMesh.Vertices;
        Assert.Equal((-15f, 25f, -15f, 23f), (v.Min(p => p.x), v.Max(p => p.x), v.Min(p => p.z), v.Max(p => p.z)));
        Assert.All(ground.SharedMesh.Colors, c => Assert.Equal(Color.white, c));
        AssertQuadsAreCells(ground.SharedMesh);

        terrain.ActiveGrids();
        var grid = terrain.gridMesh!;
        Assert.Equal(80, grid.QuadCount);
        Assert.Equal(11 * 9, grid.SharedMesh!.VertexCount);
        AssertQuadsAreCells(grid.SharedMesh);

        // A second build refits the one box the ground already has.
        terrain.Initiate(4, 4);
        Assert.Single(ground.GetComponents<BoxCollider>());
        Assert.Equal(34 * 34, ground.QuadCount);
        Assert.True(Physics.Raycast(new Ray(new Vector3(2f, 5f, 2f), Vector3.down), out var hit));
        Assert.Same(ground.GameObject, hit.Collider.GameObject);
    }

    // Every triangle lies inside one unit cell: none joins the end of a column to the next.
    private static void AssertQuadsAreCells(Engine.Rendering.Mesh mesh)
    {
        // The span must be exactly 1 on both axes. An index running from the last vertex of one
        // column to the first of the next would stretch a triangle over the whole column and fail
        // here.
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var xs = new[] { v[t[i]].x, v[t[i + 1]].x, v[t[i + 2]].x };
            var zs = new[] { v[t[i]].z, v[t[i + 1]].z, v[t[i + 2]].z };
            Assert.Equal(1f, xs.Max() - xs.Min());
            Assert.Equal(1f, zs.Max() - zs.Min());
        }
    }

    [Theory]
    [InlineData(0f, 4f, true)]
    [InlineData(9f, 4f, true)]
    [InlineData(5f, 0f, true)]
    [InlineData(5f, 7f, true)]
    [InlineData(0.5f, 4f, false)]
    [InlineData(5f, 4f, false)]
    public void TheSwitchedOffGridFlashesOnlyAtTheMapsEdge(float x, float z, bool flashes)
    {
        // On a 10 by 8 map the edge positions are x 0 or 9 and z 0 or 7. An x of 0.5 lies in the
        // first cell but does not flash, so being somewhere in an edge cell is not enough.
        var (_, terrain, _) = Scene();
        terrain.Initiate(10, 8);
        var grid = terrain.gridMesh!;
        terrain.MoveTo(x, z);
        Assert.Equal(flashes ? TDGridMesh.Status.FadeIn : TDGridMesh.Status.Hiding, grid.CurrentStatus);
        Assert.Equal(flashes, grid.GameObject.ActiveSelf);

        // Switched on, the edge leaves it alone.
        terrain.ActiveGrids();
        // The delay is read before the second MoveTo as well as after it, which shows that
        // ActiveGrids set -1 and that the move did not overwrite it with a timed flash.
        float delay = grid.HideDelay;
        terrain.MoveTo(x, z);
        Assert.Equal(-1f, delay);
        Assert.Equal(-1f, grid.HideDelay);
    }

    [Fact]
    public void AFlashFadesInShowsFadesOutAndHidesNeverBelowTheFloor()
    {
        var (_, terrain, _) = Scene();
        terrain.Initiate(10, 8);
        var grid = terrain.gridMesh!;
        var material = grid.MeshRenderer!.SharedMaterial!;
        grid.FadeIn(0.2f);
        var states = new List<TDGridMesh.Status>();
        float lowest = 1f;
        // The cap of 100 steps keeps the test from looping forever if the grid never hides itself.
        for (int i = 0; i < 100 && grid.GameObject.ActiveSelf; i++)
        {
            grid.Step(0.0625f);
            states.Add(grid.CurrentStatus);
            lowest = MathF.Min(lowest, material.Color.a);
        }
        Assert.Equal(TDGridMesh.Status.Hiding, grid.CurrentStatus);
        // A phase ends on the first step that reaches its length. 0.3 / 0.0625 is 4.8, so the
        // fifth step already reports Showing and only four FadeIn entries are recorded. The step
        // that starts the fade-out is recorded too, hence five.
        Assert.Equal(
            // Steps of 1/16 s: 0.3 s of fading in, 0.2 s shown, 0.3 s of fading out.
            [.. Enumerable.Repeat(TDGridMesh.Status.FadeIn, 4), .. Enumerable.Repeat(TDGridMesh.Status.Showing, 4), .. Enumerable.Repeat(TDGridMesh.Status.FadeOut, 5), TDGridMesh.Status.Hiding],
            states);
        Assert.True(lowest >= 0.06f - 1e-6f, $"opacity fell to {lowest}");

        // Shown until told: never fades by itself.
        terrain.ActiveGrids();
        for (int i = 0; i < 200; i++)
        {
            grid.Step(0.05f);
        }
        Assert.Equal(TDGridMesh.Status.Showing, grid.CurrentStatus);
        terrain.DeactiveGrids();
        Assert.Equal(TDGridMesh.Status.FadeOut, grid.CurrentStatus);
    }

    [Fact]
    public void UtilitiesAnswerAsTheirTablesSay()
    {
        // These sizes are static and stay set after the test.
        TDTerrainUtils.MapWidth = 10;
        TDTerrainUtils.MapHeight = 8;
        Assert.False(TDTerrainUtils.IsGridInAllRange(9.6f, 3f, 0f));
        Assert.True(TDTerrainUtils.IsGridInAllRange(9.5f, 3f, 0f));
        var a = TDTerrainUtils.GetSlopeIndexByDir(3);
        Assert.Equal([3, 0, 1, 2], a);
        // Each call has its own array: a later call does not change an earlier answer.
        var b = TDTerrainUtils.GetSlopeIndexByDir(1);
        Assert.Equal([3, 0, 1, 2], a);
        Assert.Equal([1, 2, 3, 0], b);
        // Cell (3, 4) maps to its centre, (3.5, 4.5). Rotation is -90 per direction. The index
        // drops fractions and puts z in the thousands: 2 * 1000 + 3.
        Assert.Equal((new Vector3(3.5f, 2f, 4.5f), -270, 5u, 2003), (TDTerrainUtils.GridToWorldPosition(3, 4, 2f), TDTerrainUtils.GetSlopeRotation(3), TDTerrainUtils.GetSlopeHighAutoData(3), TDTerrainUtils.XZToIndex(3.9f, 2.1f)));
        var square = TDTerrainUtils.CreateSquareMesh();
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, square.GetTriangles(0));
        Assert.Equal(new Vector3(0.5f, 0f, -0.5f), square.Vertices[1]);
    }
}
