/*
 * Checks the geometry used to place things on the map. The QTree tests store rectangles and
 * segments under an id and query them by area, including the exact segment clip and the limit on
 * node size. The road tests cover the point-in-triangle check, then build a road over uneven
 * terrain and compare its vertices with the height function. Only the road tests use the engine,
 * so only their constructor resets the EngineLoop.
 */
using Engine;
using Engine.Rendering;
using Host.Render.Batching;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class QTreeTests
{
    [Fact]
    public void RectanglesUseOpenIntervalsAndSegmentsTouchingCount()
    {
        var tree = new QTree(0, 0, 64, 64, 8);
        tree.AddRect(1, 10, 10, 5, 5);
        tree.AddSegment(2, 20, 0, 20, 40);
        // The line is at y = 32.4 for x = 32, inside the box from 32 to 34. At x = 34 it is at
        // 34.8, above the box that ends at y = 32.
        tree.AddSegment(3, 30, 30, 35, 36);
        // Sharing the rectangle's right edge only: not reported.
        Assert.Empty(tree.GetInterects(15, 10, 3, 3));
        Assert.Equal([1L], tree.GetInterects(14, 14, 3, 3));
        // The segment x = 20 touches a query whose left edge is 20.
        Assert.Equal([2L], tree.GetInterects(20, 5, 4, 4));
        // A diagonal segment: a box next to its line but off it, and one it crosses.
        Assert.Empty(tree.GetInterects(34, 30, 2, 2));
        Assert.Equal([3L], tree.GetInterects(32, 32, 2, 2));
    }

    /// <summary>
    /// A hit needs the x and y parameter ranges to overlap. In the first case x reaches 2 at 2/3
    /// while y has left 2 at 0.2, a miss. In the second, 1/3 to 2/3 meets 0.3 to 0.4, a hit. The
    /// last case is a segment of zero length on the corner of the box, which counts as touching.
    /// </summary>
    [Theory]
    // A steep segment whose clip parameters are fractions: integer division would accept or refuse wrongly.
    [InlineData(0, 0, 3, 10, 2, 1, 1, 1, false)]
    [InlineData(0, 0, 3, 10, 1, 3, 1, 1, true)]
    [InlineData(0, 0, 10, 3, 1, 2, 1, 1, false)]
    [InlineData(5, 5, 5, 5, 5, 5, 2, 2, true)]
    public void SegmentClipIsRealDivision(int fx, int fy, int tx, int ty, int left, int top, int w, int h, bool hits) =>
        Assert.Equal(hits, new SegmentInt(fx, fy, tx, ty).Intersect(new RectInt(left, top, w, h)));

    [Fact]
    public void ShapesAreReportedOnceAndReplacedRemovedOrCleared()
    {
        var tree = new QTree(0, 0, 64, 64, 4);
        // Crosses the middle of the tree at 32 in both directions, so it reaches all four quarters
        // and still has to be reported once.
        tree.AddRect(7, 0, 0, 40, 40);
        Assert.Equal([7L], tree.GetInterects(0, 0, 64, 64));
        tree.AddRect(7, 0, 0, 40, 40);
        Assert.Equal(1, tree.Count);
        // The id is the key: adding it again moves the shape, and the old place no longer reports
        // it.
        tree.AddRect(7, 50, 50, 4, 4);
        Assert.Empty(tree.GetInterects(0, 0, 40, 40));
        Assert.Equal([7L], tree.GetInterects(51, 51, 1, 1));
        // Removing an unknown id does nothing.
        tree.Remove(99);
        tree.AddSegment(8, 0, 60, 60, 60);
        // A shape that only reaches into the area is removed whole, like segment 8, which starts
        // at x = 0. The ids are sorted here so that the test does not depend on their order.
        Assert.Equal([8L, 7L], tree.RemoveInArea(40, 40, 24, 24).OrderByDescending(i => i).ToArray());
        Assert.Equal(0, tree.Count);
        tree.AddRect(9, 1, 1, 1, 1);
        tree.Clear();
        Assert.Empty(tree.GetInterects(0, 0, 64, 64));
        // Outside the root area: not stored at all.
        tree.AddRect(10, 100, 100, 5, 5);
        Assert.Equal(0, tree.Count);
    }

    /// <summary>
    /// A width of 1200 raises a minimum of 0, −3 or 1 to 5, while 16 is kept. A width of 64 allows
    /// 1, and a minimum larger than the tree, 100 for 8, is kept as well.
    /// </summary>
    [Theory]
    [InlineData(1200, 0, 5)]
    [InlineData(1200, -3, 5)]
    [InlineData(1200, 1, 5)]
    [InlineData(1200, 16, 16)]
    [InlineData(64, 1, 1)]
    [InlineData(8, 100, 100)]
    public void MinimumSizeIsAtLeastOneAndBoundsTheDepth(int width, int minSize, int effective)
    {
        Assert.Equal(effective, QTree.EffectiveMinSize(width, minSize));
        // Builds without recursing forever, and the root alone when the minimum covers it.
        var tree = new QTree(0, 0, width, width, minSize);
        // The root is split only when it is wider than the effective minimum.
        Assert.Equal(width <= effective, tree.children == null);
    }
}

public class RoadTests
{
    public RoadTests() => EngineLoop.Reset();

    [Theory]
    [InlineData(1f, 1f, true)]      // inside
    [InlineData(0f, 0f, true)]      // corner
    [InlineData(2f, 0f, true)]      // on an edge
    [InlineData(6f, 0f, false)]     // on an edge's line, beyond the triangle
    [InlineData(-2f, 0f, false)]
    [InlineData(0f, 6f, false)]
    [InlineData(3f, 3f, false)]
    public void PointInTriangleWhateverTheWinding(float x, float z, bool inside)
    {
        // The corners have different heights, yet only x and z count: the long side is x + z = 4,
        // so (3, 3) is outside. The stored corner A has its height set to 0.
        var a = new Vector3(0f, 5f, 0f);
        var b = new Vector3(4f, 1f, 0f);
        var c = new Vector3(0f, 0f, 4f);
        Assert.Equal(inside, new RoadTriangle(a, b, c).IsInTriangle(x, z));
        Assert.Equal(inside, new RoadTriangle(a, c, b).IsInTriangle(x, z));
        var t = new RoadTriangle(a, b, c);
        Assert.Equal(4f, t.XRange.Max);
        Assert.Equal(0f, t.A.y);
    }

    [Fact]
    public void RoadPointsLieOnTheTerrainPlusTheOffset()
    {
        var f = new TerrainFixture();
        // Gives the ground some relief, so a road laid at one constant height would fail.
        f.Terrain.heightNoiseFreq = 0.3f;
        var group = RectsGroup.CreateWithMaterial(new Material(Shader.Find("Unlit/Texture")), true, true, true, false);
        var road = new Road(group, 0.5f, 1f, 1f, f.Terrain, 0.05f);
        road.InitiatePrepare();
        // The heights passed in, 99 and −5, are far off the ground on purpose; the vertices must
        // take theirs from the terrain.
        road.InitiateAdd(new Vector3(10f, 99f, 10f));
        road.InitiateAdd(new Vector3(14f, -5f, 12f));
        road.InitiateAdd(new Vector3(18f, 0f, 10f));
        road.InitiatePush();
        Assert.NotEmpty(road.Vertices);
        foreach (var v in road.Vertices)
        {
            Assert.Equal(f.Terrain.CalY(v.x, v.z) + 0.05f, v.y, 4);
        }
    }
}
