/*
 * Tests units that walk along searched paths: the Seeker's search around blocked cells, the
 * pooling of PathResult objects, and how SoldierPath steers, arrives and calls its Lua script. A
 * search started with StartPath or SearchPath delivers its result on a later tick through
 * pathCallback. Whoever keeps a result claims it and later releases it, which returns it to the
 * pool. The terrain is a static service, so it is put back to flat after each test.
 */
using Engine;
using Engine.Rendering;
using Host.Overlays.Units;
using Host.Terrain.Tests;

namespace Host.Overlays.Tests.Units;

public sealed class SoldierPathTests : IDisposable
{
    private sealed class Walls(params (int x, int z)[] blocked) : IMapTerrain
    {
        public float CalY(float x, float z) => 0f;

        public bool IsSlope(int x, int z) => false;

        public uint GetAutoData(int x, int z) => 0;

        /// <summary>
        /// Passable cells run from -49 to 49 on both axes, minus the listed ones, so the area a
        /// search can cover is finite.
        /// </summary>
        public bool IsPassable(int x, int z) => Math.Abs(x) < 50 && Math.Abs(z) < 50 && !blocked.Contains((x, z));
    }

    public SoldierPathTests()
    {
        EngineLoop.Reset();
        OverlayServices.Terrain = FlatMapTerrain.Instance;
    }

    public void Dispose()
    {
        OverlayServices.Terrain = FlatMapTerrain.Instance;
        EngineLoop.Reset();
    }

    private static SoldierPath Unit(Vector3 at, string lua = "")
    {
        var go = new GameObject("Soldier");
        // The object stays inactive while it is set up, so the script key is already there when
        // the unit first wakes.
        go.SetActive(false);
        go.Transform.Position = at;
        go.AddComponent<Seeker>();
        var unit = go.AddComponent<SoldierPath>();
        unit.lua = lua;
        go.SetActive(true);
        return unit;
    }

    [Fact]
    public void ALuaDrivenUnitReachesItsTargetOnceAndReportsItsPosition()
    {
        using var scripts = new ScriptScope(("units/soldier", """
            return {
              reached = 0, reports = 0,
              OnTargetReached = function(self) self.reached = self.reached + 1 end,
              Update = function(self, pos) self.reports = self.reports + 1; self.lastX = pos.x end,
              Reached = function(self) return self.reached end,
              Reports = function(self) return self.reports end,
            }
            """));
        // The wall fills cells -1 to 1 at x = 2, across the straight line to the target, so the
        // unit has to walk around it.
        OverlayServices.Terrain = new Walls((2, 0), (2, 1), (2, -1));
        var unit = Unit(new Vector3(0.5f, 0f, 0.5f), "units/soldier");
        unit.target = new Vector3(5.5f, 0f, 0.5f);
        unit.SearchPath();
        for (int i = 0; i < 200; i++)
        {
            EngineLoop.Tick(0.05f);
        }
        // Ticking goes on long after arrival, so a count of one shows that the callback is not
        // repeated.
        Assert.Equal(1, Convert.ToInt32(unit.CallMethod("Reached"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Convert.ToInt32(unit.CallMethod("Reports"), System.Globalization.CultureInfo.InvariantCulture) > 50);
        Assert.False(unit.HasPath);
        // Compares squared distances: a reach of 0.2 gives 0.04, plus a small margin for rounding.
        Assert.True(SoldierPath.FlatDistanceSquared(unit.GetPosition(), unit.target) <= 0.2f * 0.2f + 1e-4f);
    }

    [Fact]
    public void SeekerGoesAroundWallsRefusesTheUnreachableAndPoolsResults()
    {
        // The first three cells are a wall at x = 1; the other nine fill the 3 × 3 block around
        // (10, 10).
        OverlayServices.Terrain = new Walls((1, 0), (1, 1), (1, -1), (10, 10), (10, 11), (11, 10), (9, 10), (10, 9), (11, 11), (9, 9), (9, 11), (11, 9));
        var seeker = new GameObject("Seeker").AddComponent<Seeker>();
        PathResult? got = null;
        seeker.pathCallback += r =>
        {
            got = r;
            // The claim keeps the result out of the pool after the callback returns, so the test
            // can read it until the matching Release.
            r.Claim(this);
        };
        seeker.StartPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 0.5f));
        Assert.False(seeker.IsDone());
        Assert.Null(got);
        EngineLoop.Tick(0.016f);
        Assert.NotNull(got);
        Assert.False(got!.error);
        // Floor, not a plain cast, finds the cell: -0.5 belongs to cell -1, while a cast would
        // give 0.
        Assert.DoesNotContain(got.vectorPath, p => (int)MathF.Floor(p.x) == 1 && Math.Abs((int)MathF.Floor(p.z)) <= 1);
        got.Release(this);

        // A cancelled search delivers nothing; an end inside the walls fails.
        got = null;
        seeker.StartPath(Vector3.zero, new Vector3(5f, 0f, 5f));
        seeker.CancelCurrentPathRequest();
        EngineLoop.Tick(0.016f);
        Assert.Null(got);
        seeker.StartPath(Vector3.zero, new Vector3(10.5f, 0f, 10.5f));
        EngineLoop.Tick(0.016f);
        Assert.True(got!.error);
        got.Release(this);

        // Each search below releases its result before the next begins, so the pool can serve all
        // twenty without creating another.
        int made = PathResult.Created;
        for (int i = 0; i < 20; i++)
        {
            seeker.StartPath(Vector3.zero, new Vector3(4f, 0f, 4f));
            EngineLoop.Tick(0.016f);
            got!.Release(this);
        }
        Assert.Equal(made, PathResult.Created);
    }

    [Fact]
    public void AFailedSearchGoesBackToThePoolOnce()
    {
        OverlayServices.Terrain = new Walls((10, 10));
        var unit = Unit(new Vector3(0.5f, 0f, 0.5f));
        unit.target = new Vector3(10.5f, 0f, 10.5f);
        unit.SearchPath();
        EngineLoop.Tick(0.016f);
        Assert.False(unit.HasPath);

        // Two searches after it get two results, not one shared.
        var results = new List<PathResult>();
        // Had the failed result been returned twice, the pool would hold it twice and hand the
        // same object to both seekers. Both searches start before the tick and keep their claims,
        // so neither result can be reused for the other.
        foreach (var name in new[] { "A", "B" })
        {
            var seeker = new GameObject(name).AddComponent<Seeker>();
            seeker.pathCallback += r =>
            {
                r.Claim(seeker);
                results.Add(r);
            };
            seeker.StartPath(new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 0.5f));
        }
        EngineLoop.Tick(0.016f);
        Assert.Equal(2, results.Count);
        Assert.NotSame(results[0], results[1]);
    }

    [Fact]
    public void OneWaypointSteersStraightAndFacingAwayStillMovesAtTheHeadingFloor()
    {
        var unit = Unit(Vector3.zero);
        var path = PathResultFor(new Vector3(10f, 0f, 0f));
        unit.HandlePathResult(path);
        // Facing +z, the aim is along +x: heading factor floored at 0.7.
        EngineLoop.Tick(0.02f);
        var v = unit.ComputeVelocity(unit.GetPosition());
        Assert.Equal(0.7f * unit.speed, v.magnitude, 3);
        Assert.True(v.x > 0f && MathF.Abs(v.z) < 1e-4f);
    }

    [Fact]
    public void UnitWithinReachOfTheLastWaypointArrivesAtOnce()
    {
        // The unit stands 0.1 short of the last waypoint, so it has arrived before taking a step.
        var unit = Unit(new Vector3(9.9f, 0f, 0f));
        unit.HandlePathResult(PathResultFor(new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f)));
        Assert.Equal(Vector3.zero, unit.ComputeVelocity(unit.GetPosition()));
        Assert.False(unit.HasPath);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2f, -1e9f)]
    public void PathArrivingAfterAFarJumpOrWithoutAPickDistanceIsTaken(float pick, float x)
    {
        // The scan over passed waypoints steps one unit at a time from the path's start to the unit.
        var unit = Unit(new Vector3(x, 0f, 0f));
        // With a pick distance of 0 no waypoint counts as near. At -1e9 a scan in unit steps would
        // take a billion rounds, and floats of that size are 64 apart, so adding 1 changes
        // nothing.
        unit.pickNextWaypointDist = pick;
        unit.HandlePathResult(PathResultFor(Vector3.zero, new Vector3(5f, 0f, 0f), new Vector3(20f, 0f, 0f)));
        Assert.True(unit.HasPath);
    }

    /// <summary>
    /// Gets a genuine pooled result by running a search from the origin to itself, then replaces
    /// its waypoints and clears the error flag, so the outcome of that search does not matter. The
    /// seeker's claim is never released, which keeps the result from being reused while the unit
    /// holds it.
    /// </summary>
    private static PathResult PathResultFor(params Vector3[] points)
    {
        var seeker = new GameObject("Seeker").AddComponent<Seeker>();
        PathResult? result = null;
        seeker.pathCallback += r =>
        {
            result = r;
            r.Claim(seeker);
        };
        seeker.StartPath(Vector3.zero, Vector3.zero);
        EngineLoop.Tick(0f);
        result!.vectorPath.Clear();
        result.vectorPath.AddRange(points);
        result.error = false;
        return result;
    }
}
