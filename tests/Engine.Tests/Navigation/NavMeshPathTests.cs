/*
 * Checks NavMesh.CalculatePath directly, with no agents or frames, so results are there as soon as
 * the call returns. The return value tells whether there is a path at all, and path.status tells a
 * complete one from a partial one. A goal that cannot be reached still gives true with a partial
 * path, while a start off the surface gives false and an empty path. The caller owns the
 * NavMeshPath, and each call overwrites it.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshPathTests : NavigationFixture
{
    private static readonly NavMeshQueryFilter Any = new(0, NavMesh.AllAreas);

    [Fact]
    public void LCorridorGivesACompletePathWithItsCornerInTheBend()
    {
        Add(LCorridor);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(LStart, LGoal, Any, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // Start, goal and at least one corner between them, because the straight line would cross
        // the wall.
        Assert.True(c.Length >= 3, $"{c.Length} corners");
        Assert.True(Near(c[0], LStart) && Near(c[^1], LGoal), $"{c[0]} .. {c[^1]}");
        // The road bends in the square x 5..7, z 5..7; every inner corner lies there, every run stays on the road.
        for (var i = 1; i < c.Length - 1; i++)
        {
            Assert.InRange(c[i].x, 5f, 7f);
            Assert.InRange(c[i].z, 5f, 7f);
        }
        for (var i = 1; i < c.Length; i++)
        {
            // Raycast is expected to return true when the whole run stays on the surface.
            Assert.True(NavMesh.Raycast(c[i - 1], c[i], Any), $"run {c[i - 1]} -> {c[i]} leaves the road");
        }
        // Shorter than the cell-by-cell walk (4 + 4), no shorter than the straight line.
        Assert.InRange(path.Length, Vector3.Distance(LStart, LGoal), 8f + 1e-3f);
        var copy = new Vector3[8];
        // The buffer may be larger than needed; the returned count says how much of it was filled,
        // and only that part is compared.
        Assert.Equal(c.Length, path.GetCornersNonAlloc(copy));
        Assert.Equal(c, copy[..c.Length]);
    }

    [Fact]
    public void BlockedExitGivesAPartialPathToTheNearestReachablePoint()
    {
        var rows = (string[])LCorridor.Clone();
        rows[4] = "##########"; // z = 3: the southern leg is cut
        Add(rows);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(LStart, LGoal, Any, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The goal's nearest reachable point is the middle of cell (5, 4)'s southern edge.
        Assert.True(Near(path.corners[^1], new Vector3(5.5f, 0f, 4f)), path.corners[^1].ToString());
    }

    [Fact]
    public void GoalInsideAWallEndsPartialAtTheWallsFoot()
    {
        Add(LCorridor);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(LStart, new Vector3(8.5f, 0f, 5.5f), Any, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The goal lies 1.5 units east of the road's edge at x = 7, so the path ends on that edge
        // at the goal's own z.
        Assert.True(Near(path.corners[^1], new Vector3(7f, 0f, 5.5f)), path.corners[^1].ToString());
    }

    /// <summary>
    /// The last column is the agent type. The final entry starts on the road itself, but no surface
    /// exists for type 1.
    /// </summary>
    public static TheoryData<string, float, float, float, int> OffSurfaceStarts => new()
    {
        { "in a wall", 3.5f, 0f, 2.5f, 0 },
        { "outside the grid", -5f, 0f, 5.5f, 0 },
        { "far above the road", 1.5f, 3f, 5.5f, 0 },
        { "another agent type", 1.5f, 0f, 5.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(OffSurfaceStarts))]
    public void StartOffTheSurfaceIsInvalid(string why, float x, float y, float z, int agentType)
    {
        Add(LCorridor);
        var path = new NavMeshPath();
        // Fills the path first, so the failing call below has to clear the old corners and status
        // rather than leave them behind.
        NavMesh.CalculatePath(LStart, LGoal, Any, path);

        Assert.False(NavMesh.CalculatePath(new Vector3(x, y, z), LGoal, new NavMeshQueryFilter(agentType, NavMesh.AllAreas), path), why);

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void AreaMaskKeepsPathsOffExcludedAreas()
    {
        // A short cut through area 3 in the north band, a detour through area 0 in the south.
        NavMesh.AddNavMeshData(Grid(0,
        [
            "#####",
            "#.3.#",
            "#.#.#",
            "#...#",
            "#####",
        ]));
        var from = new Vector3(1.5f, 0f, 3.5f);
        var to = new Vector3(3.5f, 0f, 3.5f);
        var path = new NavMeshPath();

        NavMesh.CalculatePath(from, to, new NavMeshQueryFilter(0, NavMesh.AllAreas), path);
        // Start and goal only: the straight line through the area 3 cell is open.
        Assert.Equal(2, path.corners.Length);

        // Clears bit 3 and keeps the other areas, so the short cut counts as a wall.
        NavMesh.CalculatePath(from, to, new NavMeshQueryFilter(0, ~(1 << 3)), path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.All(path.corners, c => Assert.True(c.z <= 3.5f + 1e-4f));
        // The detour rounds the block at x 2 to 3 below z = 2: about 1.58 + 1 + 1.58 = 4.16,
        // against 2 for the short cut.
        Assert.True(path.Length > 4f, path.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void RemovedSurfacesNoLongerAnswer()
    {
        var instance = Add(LCorridor);
        Assert.True(instance.valid);
        var path = new NavMeshPath();
        instance.Remove();
        Assert.False(instance.valid);
        Assert.False(NavMesh.CalculatePath(LStart, LGoal, Any, path));
        Add(LCorridor);
        NavMesh.RemoveAllNavMeshData();
        Assert.Equal(0, NavMesh.SurfaceCount);
        // Ten units of reach from a point on the former road: a miss means that the surface is
        // gone, not that it is too far away.
        Assert.False(NavMesh.SamplePosition(LStart, out _, 10f, NavMesh.AllAreas));
    }
}
