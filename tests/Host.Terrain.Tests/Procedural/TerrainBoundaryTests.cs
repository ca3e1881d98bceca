/*
 * Checks how outlines packed as bytes become the border's ribbon and band geometry. Four tests
 * drive a BoundaryCoroutine synchronously through Work, with a height function standing in for the
 * ground, and read its vertex lists directly. The other two go through the TerrainBoundary
 * component, where the engine loop must be ticked before meshes appear. The order is Setup first,
 * then the height function and outlines, then Work. The tests share only the square outline and
 * the engine state that the constructor resets.
 */
using Engine;
using Host.Core.Data;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class TerrainBoundaryTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no test starts with objects another one
    /// left in the engine loop.
    /// </summary>
    public TerrainBoundaryTests() => EngineLoop.Reset();

    /// <summary>
    /// Packs x, z pairs as consecutive 4-byte floats, so one point takes 8 bytes and the
    /// four-corner square takes 32.
    /// </summary>
    private static StringBytes Ring(params float[] xz)
    {
        var bytes = new byte[xz.Length * 4];
        for (int i = 0; i < xz.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), xz[i]);
        }
        return new StringBytes(bytes);
    }

    // Clockwise seen from above, so the right-hand side is inside.
    private static readonly StringBytes square = Ring(2, 2, 2, 10, 10, 10, 10, 2);

    /// <summary>
    /// Jitter defaults to zero, so the tests can compare exact positions; a non-zero jitter would
    /// need looser bounds.
    /// </summary>
    private static BoundaryCoroutine Builder(TerrainFixture f, Func<float, float, float> heights, float jitter = 0f)
    {
        var b = new BoundaryCoroutine();
        b.Setup(f.Ground, 0.4f, jitter, 2, 0.3f);
        b.heightOverride = heights;
        return b;
    }

    private static BoundaryCoroutine Build(TerrainFixture f, Func<float, float, float> heights, params StringBytes[] outlines)
    {
        var b = Builder(f, heights);
        b.outlines = outlines;
        b.Work();
        return b;
    }

    [Fact]
    public void RingOnHighGroundHasNoLowRunsAndMakesARibbonAndABand()
    {
        var f = new TerrainFixture();
        var b = Builder(f, (_, _) => 1f);
        var points = new List<Vector2> { new(2, 2), new(2, 10), new(10, 10), new(10, 2) };
        var resampled = new List<Vector2>();
        b.Resample(points, resampled);
        // The perimeter is 4 × 8 = 32, so 64 points means one every 0.5.
        Assert.Equal(64, resampled.Count);
        Assert.Equal(new Vector2(10, 10), resampled[0]);
        Assert.Empty(b.FindLowRuns(resampled));
        // FindLowRuns also changes the list it is given: it appends the closing point, so 64
        // becomes 65. Counting before and after the call shows both states.
        Assert.Equal(65, resampled.Count);

        var built = Build(f, (_, _) => 1f, square);
        Assert.False(built.canceled);
        // Two ribbon vertices per point of the closed ring: 2 × 65 = 130.
        Assert.Equal(2 * 65, built.ribbonVertices.Count);
        Assert.NotEmpty(built.ribbonTriangles0);
        Assert.NotEmpty(built.bandTriangles);
        Assert.All(built.bandColours, c => Assert.Equal(Color.white, c));
    }

    [Fact]
    public void RingCrossingLowGroundIsPushedAshore()
    {
        var f = new TerrainFixture();
        // Water east of x = 7.
        var b = Build(f, (x, _) => x > 7f ? 0f : 1f, square);
        Assert.False(b.canceled);
        Assert.NotEmpty(b.ribbonVertices);
        // Ribbon vertices come in pairs with the ground vertex at the even index, hence the step
        // of two.
        for (int i = 0; i < b.ribbonVertices.Count; i += 2)
        {
            Assert.True(b.ribbonVertices[i].x <= 7.01f, $"ground vertex {i / 2} at x = {b.ribbonVertices[i].x}");
        }
    }

    [Fact]
    public void AllLowRingIsClosedAndKeptWithoutPushing()
    {
        var f = new TerrainFixture();
        var b = Builder(f, (_, _) => 0f);
        var resampled = new List<Vector2>();
        b.Resample([new(2, 2), new(2, 10), new(10, 10), new(10, 2)], resampled);
        Assert.Empty(b.FindLowRuns(resampled));
        Assert.Equal(resampled[0], resampled[^1]);
        var built = Build(f, (_, _) => 0f, square);
        // With no high ground to push towards, the east side must stay at x = 10. Only even
        // indices, the ground vertices, are measured.
        float maxX = built.ribbonVertices.Where((_, i) => i % 2 == 0).Max(v => v.x);
        Assert.InRange(maxX, 9.99f, 10.01f);
    }

    [Fact]
    public void TinyRingsAndMalformedOutlinesBuildNothing()
    {
        var f = new TerrainFixture();
        var tiny = Ring(5f, 5f, 5f, 5.1f, 5.1f, 5.1f);
        var nan = Ring(1f, float.NaN, 2f, 2f, 3f, 3f);
        var huge = Ring(0f, 0f, 1e30f, 0f, 1e30f, 1e30f);
        var b = Build(f, (_, _) => 1f, tiny, nan, huge, new StringBytes([]));
        // Bad outlines are skipped one by one and do not cancel the build, so the result is empty
        // but complete.
        Assert.False(b.canceled);
        Assert.Empty(b.ribbonVertices);
        Assert.Empty(b.bandVertices);
    }

    [Fact]
    public void ASecondSetupKeepsTheOneBandAndMeshes()
    {
        var f = new TerrainFixture();
        var border = new GameObject("Border").AddComponent<TerrainBoundary>();
        border.Setup(f.Ground, 0.4f, 0.1f, 2, 0.3f);
        var (ribbon, band) = (border.RibbonMesh, border.BandMesh);
        border.Setup(f.Ground, 0.6f, 0.1f, 2, 0.3f);
        Assert.Equal(1, border.Transform.ChildCount);
        Assert.Same(ribbon, border.RibbonMesh);
        Assert.Same(band, border.BandMesh);
        Assert.Same(band, border.Transform.GetChild(0).GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void BorderUploadsOnTheMainThreadAndNothingAfterItIsDestroyed()
    {
        var f = new TerrainFixture();
        f.MoveAndBuild(20f, 20f);
        var go = new GameObject("Border");
        var border = go.AddComponent<TerrainBoundary>();
        border.Setup(f.Ground, 0.4f, 0.1f, 2, 0.3f);
        border.InitiateByBytes([square]);
        Assert.True(border.Visible);
        // The build finishes some frames later, so the loop ticks until the first upload. The
        // sleep gives other threads time, and the 200-frame cap turns a stuck build into a failed
        // assertion rather than a hang.
        for (int i = 0; i < 200 && border.UploadCount == 0; i++)
        {
            EngineLoop.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal(1, border.UploadCount);
        Assert.Equal(3, border.RibbonMesh!.SubMeshCount);
        Assert.True(border.BandMesh!.VertexCount > 0);

        // A second build, destroyed while it runs: nothing is uploaded and the builder is cancelled.
        border.InitiateByBytes([square]);
        EngineLoop.Tick(1f / 60f);
        // Taken before the object is destroyed, so the cancel flag can still be read from the same
        // builder afterwards.
        var builder = border.Builder!;
        EngineObject.Destroy(go);
        EngineLoop.Tick(1f / 60f);
        Assert.True(builder.canceled);
        for (int i = 0; i < 50; i++)
        {
            EngineLoop.Tick(1f / 60f);
        }
        // Still 1, from the first build: fifty more frames brought no late upload.
        Assert.Equal(1, border.UploadCount);
        // Using == applies whatever equality the mesh type defines, which Assert.Null would
        // bypass.
        Assert.True(border.RibbonMesh == null);
    }
}
