/*
 * Checks NavMesh.SamplePosition, which finds the nearest surface point within a distance, limited
 * by an area mask or by a filter that also names the agent type. The constructor gives each test
 * two surfaces: the road for type 0 and a single distant cell for type 1. Tests that need another
 * layout clear both and add their own. The last test compares the search with a plain scan over
 * every cell.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshSampleTests : NavigationFixture
{
    public NavMeshSampleTests()
    {
        // Agent type 0: the L road, area 0, with one cell of area 2 at (1, 6).
        var rows = (string[])LCorridor.Clone();
        rows[1] = "#2.....###";
        Add(rows, agentType: 0);
        // Agent type 1: one open cell far east, at (20, 0) .. (21, 1).
        NavMesh.AddNavMeshData(NavMeshData.FromGrid(1, 1, 1, [true], 1f, new Vector3(20f, 0f, 0f)));
    }

    /// <summary>
    /// Distances are measured in three dimensions to the nearest edge. From z = 4.2 the road's edge
    /// at z = 5 is 0.8 away, within 2 but not within 0.5. The area 2 cell ends at x = 2, so it is
    /// 1.5 from x = 3.5 but 3.5 from x = 5.5, beyond the limit of 3. The last case shows that a
    /// plain mask searches the surfaces of other agent types too. The expected mask is the bit of
    /// the area that was hit, so area 0 gives 1.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, bool, Vector3, int> Cases => new()
    {
        // what, source, max distance, area mask, found, expected point, expected mask
        { "on the road", new Vector3(3.2f, 0f, 5.7f), 1f, NavMesh.AllAreas, true, new Vector3(3.2f, 0f, 5.7f), 1 },
        { "in the wall beside the road", new Vector3(3.5f, 0f, 4.2f), 2f, NavMesh.AllAreas, true, new Vector3(3.5f, 0f, 5f), 1 },
        { "too far from the road", new Vector3(3.5f, 0f, 4.2f), 0.5f, NavMesh.AllAreas, false, default, 0 },
        { "above the road", new Vector3(2.5f, 1.5f, 5.5f), 2f, NavMesh.AllAreas, true, new Vector3(2.5f, 0f, 5.5f), 1 },
        { "only area 2", new Vector3(3.5f, 0f, 6.5f), 3f, 1 << 2, true, new Vector3(2f, 0f, 6.5f), 1 << 2 },
        { "area 2 out of reach", new Vector3(5.5f, 0f, 6.5f), 3f, 1 << 2, false, default, 0 },
        { "no area in the mask", new Vector3(3.2f, 0f, 5.7f), 5f, 0, false, default, 0 },
        { "another type's surface", new Vector3(20.5f, 0f, 3f), 3f, NavMesh.AllAreas, true, new Vector3(20.5f, 0f, 1f), 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NearestPointWithinDistanceAndAreaMask(string what, Vector3 source, float maxDistance, int mask, bool found, Vector3 point, int hitMask)
    {
        Assert.Equal(found, NavMesh.SamplePosition(source, out var hit, maxDistance, mask));
        Assert.Equal(found, hit.hit);
        if (found)
        {
            Assert.True(Near(hit.position, point), $"{what}: {hit.position}");
            Assert.Equal(Vector3.Distance(source, point), hit.distance, 2);
            Assert.Equal(hitMask, hit.mask);
        }
        else
        {
            // A miss reports infinity instead of zeros, which could pass for a real point at the
            // origin.
            Assert.True(float.IsPositiveInfinity(hit.distance), what);
            Assert.True(float.IsPositiveInfinity(hit.position.x), what);
            Assert.Equal(0, hit.mask);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void FilterSamplesOnlyItsAgentTypesSurfaces(int agentType, bool found)
    {
        // Near the lone type-1 cell, 19 units east of the road's end.
        var source = new Vector3(20.5f, 0f, 3f);
        // The type 1 cell ends at z = 1, 2 units from the source and within reach, so types 0 and
        // 7 miss it only because of the filter.
        Assert.Equal(found, NavMesh.SamplePosition(source, out var hit, 3f, new NavMeshQueryFilter(agentType, NavMesh.AllAreas)));
        Assert.Equal(found, hit.hit);
        // Type 0's road is the only answer for a type-0 filter, even from its far side.
        Assert.Equal(agentType == 0, NavMesh.SamplePosition(new Vector3(1.5f, 0f, 5.5f), out _, 0.5f, new NavMeshQueryFilter(agentType, NavMesh.AllAreas)));
    }

    [Fact]
    public void EqualDistancesGoToTheFirstAddedSurface()
    {
        NavMesh.RemoveAllNavMeshData();
        // The cells span x 0 to 1 and x 2 to 3, so the sample at x = 1.5 is exactly 0.5 from both.
        // Their different areas reveal which one answered.
        var first = NavMeshData.FromGrid(0, 1, 1, [true], 1f, new Vector3(0f, 0f, 0f), area: 4);
        var second = NavMeshData.FromGrid(0, 1, 1, [true], 1f, new Vector3(2f, 0f, 0f), area: 5);
        NavMesh.AddNavMeshData(first);
        NavMesh.AddNavMeshData(second);
        Assert.True(NavMesh.SamplePosition(new Vector3(1.5f, 0f, 0.5f), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(1 << 4, hit.mask);
    }

    [Fact]
    public void NearestPointAgreesWithAFullScanOnAScatteredGrid()
    {
        NavMesh.RemoveAllNavMeshData();
        // The fixed seed repeats the same grid and points on each run, so a failure can be
        // reproduced.
        var random = new Random(11);
        const int W = 23, H = 17;
        var open = new bool[W * H];
        for (var i = 0; i < open.Length; i++)
        {
            // Opens about one cell in nine, so the nearest one is often several cells away and a
            // search that stops too early shows up.
            open[i] = random.Next(9) == 0;
        }
        var origin = new Vector3(-3f, 0.5f, 2f);
        NavMesh.AddNavMeshData(NavMeshData.FromGrid(0, W, H, open, 0.75f, origin));
        for (var n = 0; n < 400; n++)
        {
            // The points spread well beyond the grid, which covers x -3 to 14.25 and z 2 to 14.75,
            // so searches from outside are tried as well.
            var p = new Vector3(-12f + 40f * (float)random.NextDouble(), 3f * (float)random.NextDouble(), -8f + 30f * (float)random.NextDouble());
            var max = 12f * (float)random.NextDouble();
            var expected = float.PositiveInfinity;
            for (var i = 0; i < open.Length; i++)
            {
                if (!open[i])
                {
                    continue;
                }
                // Index 24 is column 1 of row 1, so its corner is x = -3 + 0.75 = -2.25 and z = 2
                // + 0.75 = 2.75.
                var x0 = origin.x + i % W * 0.75f;
                var z0 = origin.z + i / W * 0.75f;
                // Clamping each coordinate to the cell's range gives the closest point of an
                // axis-aligned square; a point above the cell keeps its x and z.
                var q = new Vector3(Math.Clamp(p.x, x0, x0 + 0.75f), origin.y, Math.Clamp(p.z, z0, z0 + 0.75f));
                expected = MathF.Min(expected, Vector3.Distance(p, q));
            }
            var found = NavMesh.SamplePosition(p, out var hit, max, NavMesh.AllAreas);
            // Either answer is accepted when the true distance is within 0.001 of the limit, where
            // rounding can tip the result.
            Assert.True(found == (expected <= max) || MathF.Abs(expected - max) < 1e-3f, $"{p} within {max}: expected {expected}");
            if (found)
            {
                // The point handed out lies a hair inside its cell.
                Assert.InRange(hit.distance, expected - 1e-4f, expected + 3e-3f);
            }
        }
    }
}
