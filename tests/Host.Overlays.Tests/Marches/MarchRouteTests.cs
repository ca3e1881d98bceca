/*
 * Checks how MapPathUtil.GetRoute turns a flat list of x, z cell pairs into poses and line
 * segments, which inputs it refuses with null, and how its route cache is keyed and trimmed. The
 * last two tests call the helpers directly, for the direction of a cell step and the coefficients
 * of a line. The cache is static and outlives a test, so it is cleared before and after each one.
 */
using Engine;
using Host.Overlays.MarchSimulator;
using Host.Render.Lines;

namespace Host.Overlays.Tests.Marches;

public sealed class MarchRouteTests : IDisposable
{
    public MarchRouteTests()
    {
        EngineLoop.Reset();
        MapPathUtil.ClearCache();
    }

    public void Dispose() => MapPathUtil.ClearCache();

    private static readonly int[] extra = [1, 2];

    /// <summary>
    /// Expected poses follow the terrain height plus Y_SPACE, so the corner test does not depend on
    /// which terrain service is installed.
    /// </summary>
    private static Vector3 Lift(float x, float z) => new(x, OverlayServices.Terrain.CalY(x, z) + MapPathUtil.Y_SPACE, z);

    [Fact]
    public void StraightRunHasItsEndsAndOneSegment()
    {
        var path = MapPathUtil.GetRoute([10, 10, 13, 10], extra, true, false)!;
        Assert.Equal([path.StartPos, path.EndPos], path.AllPoses);
        var line = Assert.Single(path.Lines);
        // Cells are met at their centres, so 10 becomes 10.5. The last run stops one cell short of
        // cell 13, whose centre is 13.5, which gives 12.5.
        Assert.Equal((10.5f, 10.5f, 12.5f, 10.5f), (line.FromX, line.FromZ, line.ToX, line.ToZ));
        Assert.Equal((0, 2), (line.StartIndex, line.EndIndex));
    }

    [Fact]
    public void CornerIsOneCurveSampledAcrossTwoRuns()
    {
        var path = MapPathUtil.GetRoute([10, 10, 12, 10, 12, 12], extra, true, false)!;
        Assert.Equal(2, path.Lines.Length);
        // The corner cell (12, 10) has its centre at (12.5, 10.5). The curve starts 0.45 before it
        // and ends 0.45 after it, with the centre as its control point.
        var a = Lift(12.05f, 10.5f);
        var b = Lift(12.5f, 10.5f);
        var c = Lift(12.5f, 10.95f);
        var expected = new List<Vector3> { path.StartPos };
        foreach (var t in new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f })
        {
            expected.Add(Bezier.GetPoint(a, b, c, t));
        }
        expected.Add(path.EndPos);
        Assert.Equal(expected.Count, path.AllPoses.Length);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True((expected[i] - path.AllPoses[i]).magnitude < 1e-4f, $"point {i}: {expected[i]} against {path.AllPoses[i]}");
        }
        // Start, six samples and end make eight poses. EndIndex is exclusive: the first run holds
        // poses 0 to 3, up to t = 0.4, and the second holds 4 to 7.
        Assert.Equal((0, 4), (path.Lines[0].StartIndex, path.Lines[0].EndIndex));
        Assert.Equal((4, 8), (path.Lines[1].StartIndex, path.Lines[1].EndIndex));
        Assert.Equal((12.5f, 10.5f), (path.Lines[1].FromX, path.Lines[1].FromZ));
    }

    [Fact]
    public void StepsInOneDirectionMergeIntoOneRun()
    {
        var path = MapPathUtil.GetRoute([10, 10, 11, 10, 11, 10, 12, 10], extra, true, false)!;
        // One run of two blocks: its segment ends one cell short of the last, as every last run does.
        var line = Assert.Single(path.Lines);
        Assert.Equal((10.5f, 11.5f), (line.FromX, line.ToX));
    }

    [Fact]
    public void SpiesGetOneStraightSegmentAndEnemiesTwo()
    {
        var spy = MapPathUtil.GetRoute([0, 0, 5, 3], extra, true, true)!;
        Assert.Single(spy.Lines);
        Assert.Equal(2, spy.AllPoses.Length);
        var enemy = MapPathUtil.GetRoute([0, 0, 5, 3], extra, false, false)!;
        Assert.Equal(2, enemy.Lines.Length);
        Assert.IsType<PathLineDirect>(enemy.Lines[1]);
        // An enemy route may go off the eight directions.
        Assert.NotNull(MapPathUtil.GetRoute([0, 0, 7, 2], extra, false, false));
    }

    [Fact]
    public void CacheKeysOnEveryInput()
    {
        var first = MapPathUtil.GetRoute([0, 0, 1, 1, 2, 2, 2, 3], extra, true, false);
        // A separate array with equal contents must hit the same entry, so the extras count by
        // value and not by reference.
        Assert.Same(first, MapPathUtil.GetRoute([0, 0, 1, 1, 2, 2, 2, 3], [1, 2], true, false));
        Assert.NotSame(first, MapPathUtil.GetRoute([0, 0, 1, 1, 2, 2, 2, 3], [1, 3], true, false));
        // Same ends and length, another middle: another route.
        Assert.NotSame(first, MapPathUtil.GetRoute([0, 0, 1, 0, 2, 1, 2, 3], extra, true, false));
        // Large coordinates used to overlap in the packed key.
        var far1 = MapPathUtil.GetRoute([4096, 0, 4097, 0], extra, true, false);
        var far2 = MapPathUtil.GetRoute([0, 0, 1, 0], extra, true, false);
        Assert.NotSame(far1, far2);
        for (int i = 0; i < MapPathUtil.MaxCachedRoutes + 10; i++)
        {
            MapPathUtil.GetRoute([i, 0, i + 1, 0], extra, true, false);
        }
        Assert.Equal(MapPathUtil.MaxCachedRoutes, MapPathUtil.CachedCount);
    }

    /// <summary>
    /// The first four rows are an odd number of coordinates, a single cell, extras with one value
    /// instead of two, and an own step of (3, 1), which lies on none of the eight directions.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 1 })]
    [InlineData(new[] { 0, 0, 3, 1 }, new[] { 1, 2 })]
    // Far jumps: a walk of a billion cells, and a step whose difference does not fit in an int.
    [InlineData(new[] { 0, 0, 1 << 30, 0 }, new[] { 1, 2 })]
    [InlineData(new[] { -2_000_000_000, 0, 2_000_000_000, 0 }, new[] { 1, 2 })]
    public void UnusableRoutesAreRefused(int[] cells, int[] extras) => Assert.Null(MapPathUtil.GetRoute(cells, extras, true, false));

    [Fact]
    public void CacheDropsTheOldestRoutesPastItsPointBudget()
    {
        // A staircase of one-cell steps: a corner, six points, at every cell.
        var cells = new int[800_000];
        for (int i = 2; i < cells.Length; i += 2)
        {
            // Steps alternate east and north: (0, 0), (1, 0), (1, 1), (2, 1). No two neighbouring
            // steps share a direction, so no runs merge and the point count stays high.
            bool east = i % 4 == 2;
            cells[i] = cells[i - 2] + (east ? 1 : 0);
            cells[i + 1] = cells[i - 1] + (east ? 0 : 1);
        }
        // The cells are the same and only the extras differ, which gives two cache entries of
        // equal size. Together they exceed the point budget, so the older one has to go.
        var first = MapPathUtil.GetRoute(cells, [1, 0], true, false)!;
        var second = MapPathUtil.GetRoute(cells, [2, 0], true, false)!;
        Assert.True(first.AllPoses.Length + second.AllPoses.Length > MapPathUtil.MaxCachedPoints);
        Assert.Equal(1, MapPathUtil.CachedCount);
        Assert.Same(second, MapPathUtil.GetRoute(cells, [2, 0], true, false));
    }

    [Theory]
    [InlineData(3, -3, Directions.SE, 3)]
    [InlineData(0, 0, -1, 0)]
    [InlineData(-2, 0, Directions.W, 2)]
    [InlineData(0, 5, Directions.N, 5)]
    public void DirectionAndBlocks(int dx, int dz, int direction, int blocks)
    {
        Directions.GetDirAndBlocks(dx, dz, out var d, out var b);
        Assert.Equal((direction, blocks), (d, b));
    }

    [Fact]
    public void LineCoefficients()
    {
        // From (1, 1) to (3, 5): x = 0.5z + 0.5 and z = 2x - 1. A line with constant z has no x as
        // a function of z, hence the NaN below.
        var l = new PathLineDirect(1f, 1f, 3f, 5f, 0, 2, 0f);
        Assert.Equal((0.5f, 0.5f, 2f, -1f), (l.KZ, l.BZ, l.KX, l.BX));
        var flat = new PathLineDirect(1f, 4f, 3f, 4f, 0, 2, 0f);
        Assert.Equal((0f, 4f), (flat.KX, flat.BX));
        Assert.True(float.IsNaN(flat.KZ));
    }
}
