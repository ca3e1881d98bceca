/*
 * Checks AllianceMap, which turns a flat list of x, y, width, height records into a raster of cell
 * codes. Each test makes a map of its own and calls Build, whose result tells whether the area
 * changed. It then reads single cells with GetCell, or points with GetCoverage and IsInside, which
 * must agree with the painted cells.
 */
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class AllianceMapTests
{
    [Fact]
    public void OneCellRectangleIsCode42WithACornerRamp()
    {
        var map = new AllianceMap(4, 4);
        Assert.True(map.Build([3, 5, 1, 1]));
        Assert.Equal(42, map.GetCell(3, 5));
        Assert.Equal(0, map.GetCell(4, 5));
        // The point is 0.2 in from the low x side and the ramp rises 1.5 per unit, giving 0.3. At
        // 0.9 in, the next check, 1.35 is capped at 1.
        Assert.Equal(1.5f * 0.2f, map.GetCoverage(3.2f, 5.6f, 1f), 5);
        Assert.Equal(1f, map.GetCoverage(3.9f, 5.9f, 1f));
        Assert.True(map.IsInside(3.5f, 5.5f, 1f));
        Assert.Equal(0f, map.GetCoverage(2.9f, 5.5f, 1f));
    }

    [Fact]
    public void RectanglesMeetingAtASeamReadAsOneArea()
    {
        var map = new AllianceMap(4, 4);
        // Two 3 × 2 rectangles meet at y = 2. The cells on both sides of that line must read as
        // interior, so coverage stays 1 at 1.95 and 2.05.
        Assert.True(map.Build([0, 0, 3, 2, 0, 2, 3, 2]));
        Assert.Equal(255, map.GetCell(1, 1));
        Assert.Equal(255, map.GetCell(1, 2));
        Assert.Equal(1f, map.GetCoverage(1.5f, 1.95f, 1f));
        Assert.Equal(1f, map.GetCoverage(1.5f, 2.05f, 1f));
        // The outer sides still ramp.
        Assert.True(map.GetCoverage(1.5f, 0.1f, 1f) < 0.2f);
    }

    [Fact]
    public void OverlapAndLShapeTakeTheLargestContainedRamp()
    {
        var map = new AllianceMap(4, 4);
        // An L: a 4 × 1 bar and a 1 × 3 bar sharing the corner cell.
        Assert.True(map.Build([0, 0, 4, 1, 0, 0, 1, 3]));
        int corner = map.GetCell(0, 0);
        // The corner cell belongs to both bars, so it may carry more bits than 42 but must not
        // lose any of those.
        Assert.Equal(42, corner & 42);
        Assert.NotEqual(0, map.GetCell(0, 2));
        Assert.NotEqual(0, map.GetCell(3, 0));
        Assert.Equal(0, map.GetCell(1, 1));
        // Overlapping rectangles OR their codes.
        var overlap = new AllianceMap(4, 4);
        overlap.Build([0, 0, 3, 3, 1, 1, 3, 3]);
        // Cell (1, 1) is the middle of the first rectangle and a corner of the second; combining
        // the codes must keep it full.
        Assert.Equal(255, overlap.GetCell(1, 1) | 0);
        Assert.InRange(overlap.GetCoverage(2.5f, 2.5f, 1f), 0.99f, 1f);
    }

    [Fact]
    public void SameListInAnyOrderIsNoChangeAndEmptyAfterNonEmptyIsOne()
    {
        var map = new AllianceMap(4, 4);
        Assert.False(map.Build([]));
        Assert.True(map.Build([5, 5, 2, 2, 1, 1, 2, 2]));
        // Cleared by hand so that the next Build, given the same two records in swapped order, can
        // be seen to leave it alone.
        map.changed = false;
        Assert.False(map.Build([1, 1, 2, 2, 5, 5, 2, 2]));
        Assert.False(map.changed);
        Assert.True(map.Build([]));
        Assert.True(map.changed);
        Assert.Equal(0f, map.GetCoverage(1.5f, 1.5f, 1f));
        Assert.Equal(0f, map.GetCoverage(5.5f, 5.5f, 1f));
    }

    /// <summary>
    /// In the second row of data the rectangle at x = 14 keeps only columns 14 and 15, giving 1 + 2
    /// cells in row 0 and 2 below. The int.MaxValue sizes catch an overflow of corner plus size,
    /// and a negative width paints nothing.
    /// </summary>
    [Theory]
    // Records (x, y, w, h); the raster is 16 × 16 cells from the smallest corner. Expected: painted cells per row 0..4.
    [InlineData(new[] { 0, 0, 40, 1 }, new[] { 16, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 1, 1, 14, 0, 5, 5 }, new[] { 3, 2, 2, 2, 2 })]
    [InlineData(new[] { 0, 0, int.MaxValue, int.MaxValue }, new[] { 16, 16, 16, 16, 16 })]
    [InlineData(new[] { 0, 0, -5, 3 }, new[] { 0, 0, 0, 0, 0 })]
    public void RectanglesAreClippedToTheRasterNotWrapped(int[] rects, int[] paintedPerRow)
    {
        var map = new AllianceMap(4, 4);
        map.Build(rects);
        for (int row = 0; row < paintedPerRow.Length; row++)
        {
            int painted = 0;
            // Starts left of the raster and runs past its right side, so cells outside it are also
            // checked to read 0.
            for (int cx = -2; cx < 20; cx++)
            {
                painted += map.GetCell(cx, row) != 0 ? 1 : 0;
            }
            Assert.Equal(paintedPerRow[row], painted);
        }
    }

    [Fact]
    public void NegativeExactMultiplesBelongToTheirOwnCell()
    {
        var map = new AllianceMap(4, 4);
        // Cell −2 covers −2 up to −1: −2 itself must not slip into cell −3, −1.5 must round down
        // rather than towards zero, and −2.5 lies outside.
        map.Build([-2, -2, 1, 1]);
        Assert.True(map.IsInside(-2f, -2f, 1f));
        Assert.True(map.IsInside(-1.5f, -1.5f, 1f));
        Assert.False(map.IsInside(-2.5f, -1.5f, 1f));
    }
}
