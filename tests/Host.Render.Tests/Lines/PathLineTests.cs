/*
 * Tests how a path becomes a textured ribbon inside a vertex buffer shared by several lines. A
 * PathLine collects points between InitiatePrepare and InitiatePush, turns each into a pair of
 * vertices across the path, and places them in a RectsGroup. The geometry tests check which side
 * each vertex lies on, corners, closed loops and repeated points. The others follow a line's slot
 * in the group as it is refilled, moved, hidden or left without a group, and end with the line
 * manager and the Bezier helper.
 */
using Engine;
using Engine.Rendering;
using Host.Core.Data;
using Host.Render.Batching;
using Host.Render.Lines;

namespace Host.Render.Tests.Lines;

public sealed class PathLineTests : IDisposable
{
    /// <summary>
    /// Each test gets an empty group, so a first line starts at index 0 and later indices can be
    /// counted by hand.
    /// </summary>
    private readonly RectsGroup group;

    public PathLineTests()
    {
        EngineLoop.Reset();
        group = RectsGroup.CreateWithMaterial(new Material(Shader.Find(null)) { Name = "line" }, true, true, true, true);
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Takes x and z in turn, so the count must be even; height is 0. The ribbon is 2 wide, which
    /// puts straight edges 1 to either side of the path.
    /// </summary>
    private PathLine Line(params float[] xz)
    {
        var line = PathLine.Create(group, 2f, 1f, 1f);
        line.InitiatePrepare();
        for (var i = 0; i < xz.Length; i += 2)
        {
            line.InitiateAdd(new Vector3(xz[i], 0f, xz[i + 1]));
        }
        line.InitiatePush();
        return line;
    }

    /// <summary>
    /// Packs the values as little-endian 32-bit floats, the form InitiateByBytes reads points from.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return bytes;
    }

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Which side of the travel direction the first vertex of pair k lies on: +1 left, -1 right (seen from above).</summary>
    private static int FirstVertexSide(PathLine line, int k, Vector3 travel)
    {
        var v = line.Vertices;
        var across = v[2 * k] - v[2 * k + 1];
        // The sign of the cross product tells the side. Heading north (0, 0, 1) with the first
        // vertex at x = -1 and the second at 1, across.x is -2, the cross is -2 and the result is
        // +1, left.
        var cross = travel.z * across.x - travel.x * across.z;
        return cross < 0f ? 1 : -1;
    }

    [Theory]
    [InlineData(1.4f, 2)]
    [InlineData(1.6f, 3)]
    [InlineData(2.6f, 4)]
    [InlineData(0.1f, 2)]
    public void StraightLinesGetTheNearestWholeNumberOfPieces(float spans, int points)
    {
        var line = PathLine.Create(group, 2f, 4f, 1f);
        // The length over which U grows by MaxUSpan, for a width of 2 and a third Create argument
        // of 4.
        var maxSpan = 2f * PathLine.MaxUSpan / 4f;
        var into = new List<Vector3>();
        // The number of pieces is rounded to the nearest whole, with at least one: 1.4 spans give
        // one piece, 1.6 give two, and 0.1 still gives one. Points are one more than pieces.
        line.SubdivideStraight(Vector3.zero, new Vector3(spans * maxSpan, 0f, 0f), into);
        Assert.Equal(points, into.Count);
        Assert.Equal(spans * maxSpan / (points - 1), into[1].x, 1);
        line.Initiate(Vector3.zero, new Vector3(spans * maxSpan, 0f, 0f));
        Assert.Equal(points - 1, line.Segments);
        // Two vertices per point, and this line is alone in the group.
        Assert.Equal(2 * points, group.VertexCount);
    }

    [Fact]
    public void StraightRibbonHasTheFirstVertexOnTheLeftAndUFollowsLength()
    {
        var line = Line(0, 0, 0, 10);
        var v = line.Vertices;
        Near(new Vector3(-1f, 0f, 0f), v[0], "start left");
        Near(new Vector3(1f, 0f, 0f), v[1], "start right");
        Near(new Vector3(-1f, 0f, 10f), v[2], "end left");
        Assert.Equal(new Vector2(0f, 0f), line.UVs[0]);
        Assert.Equal(new Vector2(0f, 1f), line.UVs[1]);
        // U is length over width here: 10 / 2 = 5.
        Assert.Equal(5f, line.UVs[2].x, 4);
        Assert.True(line.active);
        Assert.Equal(0, line.StartIndex);
    }

    [Fact]
    public void ARightAngleGetsAMitre()
    {
        var line = Line(0, 0, 0, 10, 10, 10);
        var v = line.Vertices;
        // The turn is to the right, so the left side is the outer one. Both vertices sit on the
        // diagonal through (0, 10), where the edges of the two arms meet.
        Near(new Vector3(-1f, 0f, 11f), v[2], "outer corner");
        Near(new Vector3(1f, 0f, 9f), v[3], "inner corner");
        Near(new Vector3(10f, 0f, 11f), v[4], "end left");
    }

    [Fact]
    public void SharpTurnsSwapTheSidesOfTheFirstVertex()
    {
        // North, a U-turn south, straight on through (1, 0), a U-turn north at (2, -10), straight on.
        var line = Line(0, 0, 0, 10, 1, 0, 2, -10, 2, 0, 2, 10);
        // Heading north, left is west; after the U-turn south, right is west. The first vertex
        // thus stays on the west side while its side relative to travel swaps, which keeps the
        // ribbon from crossing itself.
        Assert.Equal(1, FirstVertexSide(line, 0, new Vector3(0f, 0f, 1f)));
        Assert.Equal(-1, FirstVertexSide(line, 2, new Vector3(1f, 0f, -10f)));
        Assert.Equal(1, FirstVertexSide(line, 4, new Vector3(0f, 0f, 1f)));
        Assert.Equal(1, FirstVertexSide(line, 5, new Vector3(0f, 0f, 1f)));
        // Every pair is at least the full width apart: no pinch anywhere.
        for (var k = 0; k < 6; k++)
        {
            Assert.True((line.Vertices[2 * k] - line.Vertices[2 * k + 1]).magnitude >= 2f - 1e-4f, $"pair {k}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosedLoopJoinsSeamlessly(bool withSharpCorner)
    {
        // A square (four mitres) or a thin triangle with one sharp corner, closed on its start.
        var line = withSharpCorner ? Line(0, 0, 10, 0, 0, 3, 0, 0) : Line(0, 0, 0, 10, 10, 10, 10, 0, 0, 0);
        var v = line.Vertices;
        var n = v.Count;
        // Start and end are the same point, so their pairs must match exactly or a gap or fold
        // would show at the seam.
        Near(v[n - 2], v[0], "first vertex is the last pair's");
        Near(v[n - 1], v[1], "second vertex is the last pair's");
        if (!withSharpCorner)
        {
            // The closing corner is a mitre like the others.
            Near(new Vector3(-1f, 0f, -1f), v[0], "mitred start");
        }
        // The first quad does not twist: its two edges run on the same sides.
        var a = v[2] - v[0];
        var b = v[3] - v[1];
        Assert.True(Vector3.Dot(a, b) > 0f, $"{a} vs {b}");
    }

    /// <summary>
    /// The repeat comes in the middle, at the start and at the end. A repeated point makes a piece
    /// of no length and so no direction, yet its pair must still have full width and the same side
    /// as its neighbours.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0, 5, 0, 5, 0, 10 })]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 5, 0, 10 })]
    [InlineData(new float[] { 0, 0, 0, 5, 0, 10, 0, 10 })]
    public void RepeatedPointsNeitherPinchNorFlip(float[] xz)
    {
        var line = Line(xz);
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(2f, (line.Vertices[2 * k] - line.Vertices[2 * k + 1]).magnitude, 3);
            Assert.Equal(1, FirstVertexSide(line, k, new Vector3(0f, 0f, 1f)));
        }
    }

    [Fact]
    public void SameCountRebuildsInPlaceAndAnotherCountMovesToTheEnd()
    {
        var first = Line(0, 0, 0, 10);
        var second = Line(5, 0, 5, 10);
        // The first line's two pairs take indices 0 to 3.
        Assert.Equal(4, second.StartIndex);
        first.InitiatePrepare();
        first.InitiateAdd(new Vector3(1f, 0f, 0f));
        first.InitiateAdd(new Vector3(1f, 0f, 10f));
        first.InitiatePush();
        Assert.Equal(0, first.StartIndex);
        Near(new Vector3(0f, 0f, 0f), group.vertices[0], "refilled in place");
        // A short straight line is one piece, again two points, so the slot is kept.
        first.Initiate(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f));
        Assert.Equal(0, first.StartIndex);

        // Three points of x, y and z: (0, 0, 0), (0, 0, 1) and (1, 0, 1). Six vertices do not fit
        // the old four, so the line moves behind the second one, to index 8.
        var blob = Floats(0, 0, 0, 0, 0, 1, 1, 0, 1);
        first.InitiateByBytes(new StringBytes(blob), 2.75f);
        Assert.Equal(8, first.StartIndex);
        // Just the fraction of the U offset is kept, with its sign: 2.75 becomes 0.75 and -1.25
        // becomes -0.25.
        Assert.Equal(0.75f, first.UVs[0].x, 5);
        first.InitiateByBytes(new StringBytes(blob), -1.25f);
        Assert.Equal(-0.25f, first.UVs[0].x, 5);
        // The tick closes the hole the first line left: the second moves down to 0 and the first
        // follows at 4.
        EngineLoop.Tick(0.016f);
        Assert.Equal(0, second.StartIndex);
        Assert.Equal(4, first.StartIndex);

        // Fewer than two points: not placed, nothing drawn.
        first.InitiatePrepare();
        first.InitiateAdd(Vector3.zero);
        first.InitiatePush();
        Assert.False(first.active);
        // Asking for it cannot make a line active that has no geometry to place.
        first.active = true;
        Assert.False(first.active);
    }

    [Fact]
    public void ColourAndSpeedRefillOnlyTheirChannelOfThisLine()
    {
        var a = Line(0, 0, 0, 10);
        var b = Line(5, 0, 5, 10);
        // A marker no rebuild would produce. If changing the colour or speed refilled positions
        // too, it would be overwritten.
        group.vertices[0] = new Vector3(99f, 0f, 0f);
        a.Color = Color.red;
        // Index 3 is the last vertex of a and index 4 the first of b, so this pair of checks
        // catches a refill that runs one too far.
        Assert.Equal(Color.red, group.colors![3]);
        Assert.Equal(Color.white, group.colors[4]);
        Assert.Equal(99f, group.vertices[0].x);
        a.Speed = 3f;
        Assert.Equal(new Vector2(3f, 100f), group.uv2s![0]);
        Assert.Equal(new Vector2(1f, 100f), group.uv2s[4]);
        Assert.Equal(99f, group.vertices[0].x);
        // Hiding gives up the slot at once. Showing again appends at 8, since no tick has closed
        // the gap yet and b still sits at 4. The colour is kept by the line and written again.
        a.active = false;
        Assert.Equal(-1, a.StartIndex);
        a.active = true;
        Assert.Equal(8, a.StartIndex);
        Assert.Equal(Color.red, group.colors[8]);
        Assert.Equal(4, b.StartIndex);
    }

    [Fact]
    public void CallsOnALineWhoseGroupIsGoneAreHarmless()
    {
        var line = Line(0, 0, 0, 10);
        group.Destroy();
        // From here on the line has no group to write to, so the calls below may only store
        // values; the colour can still be read back.
        EngineLoop.Tick(0.016f);
        Assert.False(line.active);
        line.active = true;
        line.Color = Color.blue;
        line.Speed = 2f;
        line.Initiate(Vector3.zero, new Vector3(0f, 0f, 4f));
        line.InitiatePrepare();
        line.InitiateAdd(Vector3.zero);
        line.InitiateAdd(Vector3.one);
        line.InitiatePush();
        Assert.False(line.active);
        Assert.Equal(Color.blue, line.Color);
    }

    [Fact]
    public void LineManagerReplacesADestroyedGroup()
    {
        // The source is static and shared with other tests, hence the restore in the finally
        // block. Returning null here means no material is loaded, and the group still has to offer
        // one.
        RectsGroup.MaterialSource = _ => null;
        try
        {
            var g = LineManager.Instance.GetOrCreateGroup("arrow.mat");
            Assert.Same(g, LineManager.Instance.GetOrCreateGroup("arrow.mat"));
            Assert.True(g.hasUV && g.hasColor && g.hasUV2);
            Assert.Same(g.Material, PathLine.GetMaterial("arrow.mat"));
            g.Destroy();
            EngineLoop.Tick(0.016f);
            // A destroyed group must not be handed out again, or new lines would be added to
            // something no longer drawn.
            Assert.NotSame(g, LineManager.Instance.GetOrCreateGroup("arrow.mat"));
        }
        finally
        {
            RectsGroup.MaterialSource = RectsGroup.DefaultMaterialSource;
        }
    }

    /// <summary>
    /// With control points at x = 0, 3 and 4, t = 0.5 gives 2 * 0.25 * 3 + 0.25 * 4 = 2.5. Without
    /// clamping, t = 3 would give 0 and t = -0.5 would give -3.5 instead of the end values 4 and 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 4f)]
    [InlineData(3f, 4f)]
    public void BezierClampsT(float t, float x)
    {
        var p = Bezier.GetPoint(Vector3.zero, new Vector3(3f, 2f, 0f), new Vector3(4f, 0f, 0f), t);
        Assert.Equal(x, p.x, 4);
    }
}
