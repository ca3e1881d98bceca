/*
 * Checks how TDPathLine turns a recorded path into positions on a LineRenderer. Points builds the
 * record, SetPathPoints skips its first point, joins the rest with curved corners and fills the
 * renderer, and SetColorRate tints the line. Each test makes its own line through Line, because a
 * line keeps the points of earlier calls.
 */
using Engine;
using Engine.Rendering;

namespace Host.Battle.Tests;

public sealed class TDPathLineTests : BattleFixture
{
    private static TDPathLine Line()
    {
        var go = new GameObject("line");
        var line = go.AddComponent<TDPathLine>();
        line.lineRender = go.AddComponent<LineRenderer>();
        return line;
    }

    /// <summary>
    /// Path points hold whole thousandths of a unit, so 2.5 becomes 2500; rounding keeps a float
    /// just below the value from losing one.
    /// </summary>
    private static TDPathPoint[] Points(params (float X, float Z)[] p) =>
        [.. p.Select(q => new TDPathPoint { _posX = (int)MathF.Round(q.X * 1000f), _posZ = (int)MathF.Round(q.Z * 1000f) })];

    [Fact]
    public void ThreePointsGiveOneRoundedCornerOf28Positions()
    {
        var line = Line();
        // The record's first point is the start inside the entry and is not drawn.
        line.SetPathPoints(Points((0f, 0f), (1f, 1f), (5f, 1f), (5f, 5f)));
        Assert.Equal((new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 1f)), (line.startPoint1, line.startPoint2));
        var lr = line.lineRender!;
        Assert.Equal(28, lr.PositionCount);
        Assert.Equal(new Vector3(1f, 0f, 1f), lr.GetPosition(0));
        Assert.Equal(new Vector3(5f, 0f, 5f), lr.GetPosition(27));
        // Straight stretches are even steps on the line; the corner curve runs from (4, 1) to (5, 2).
        Assert.Equal(1.3f, lr.GetPosition(1).x, 4);
        Assert.Equal(new Vector3(4f, 0f, 1f), lr.GetPosition(9));
        Assert.Equal(new Vector3(5f, 0f, 2f), lr.GetPosition(18));
        Assert.All(Enumerable.Range(0, 28).Select(lr.GetPosition), p => Assert.Equal(0f, p.y));
    }

    /// <summary>
    /// With n drawn points the count is 10 + 18 * (n - 2): 28 for 3, 46 for 4 and 1774 for 100.
    /// </summary>
    [Theory]
    [InlineData(4, 46)]
    [InlineData(5, 64)]
    [InlineData(100, 1774)]
    public void EachCornerAddsEighteenPositions(int points, int positions)
    {
        var line = Line();
        // One point more than the case asks for is built, since the first is not drawn.
        var zigzag = Enumerable.Range(0, points + 1).Select(i => ((float)(i / 2 * 4 + i % 2 * 4), (float)((i + 1) / 2 * 4))).ToArray();
        line.SetPathPoints(Points(zigzag));
        Assert.Equal(positions, line.lineRender!.PositionCount);
    }

    [Fact]
    public void APointAtTheOriginIsAPointAndShortLinesDrawNothingOrAStraightLine()
    {
        var line = Line();
        line.SetPathPoints(Points((3f, 3f), (0f, 0f), (4f, 0f), (4f, 4f)));
        var lr = line.lineRender!;
        Assert.Equal(28, lr.PositionCount);
        Assert.Equal(Vector3.zero, lr.GetPosition(0));

        var one = Line();
        one.SetPathPoints(Points((1f, 1f), (2f, 2f)));
        // One drawn point is too few for a line, so the renderer stays empty.
        Assert.Equal(0, one.lineRender!.PositionCount);
        one.SetPathPoints(Points((1f, 1f), (6f, 2f)));
        // Appended after the first set: two drawn points make a straight line.
        Assert.Equal([new Vector3(2f, 0f, 2f), new Vector3(6f, 0f, 2f)], one.Positions);
    }

    [Fact]
    public void ACornerWithCloseNeighboursCurvesBetweenTheNeighboursThemselves()
    {
        var line = Line();
        // The corner's neighbours are 0.5 away, less than the 1 unit the curve otherwise takes on
        // each side, so it starts and ends at the neighbours.
        line.SetPathPoints(Points((0f, 0f), (2f, 2f), (2.5f, 2f), (2.5f, 2.5f)));
        var lr = line.lineRender!;
        Assert.Equal(new Vector3(2f, 0f, 2f), lr.GetPosition(9));
        Assert.Equal(new Vector3(2.5f, 0f, 2.5f), lr.GetPosition(18));
    }

    /// <summary>
    /// Alpha is twice the rate, held between 0 and 1: 0.25 gives 0.5, while 0.7 would give 1.4 and
    /// is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.7f, 1f)]
    [InlineData(-1f, 0f)]
    public void TheColourRateSetsTheTintsAlphaOnTheLinesOwnMaterial(float rate, float alpha)
    {
        var line = Line();
        var shared = new Material(Shader.Find("Unlit/Transparent"));
        line.lineRender!.SharedMaterial = shared;
        line.SetColorRate(rate);
        Assert.Equal(new Color(0.8f, 0f, 0f, alpha), line.lineRender.Material!.Color);
        Assert.NotSame(shared, line.lineRender.Material);
    }
}
