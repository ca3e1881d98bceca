/*
 * Checks the TerrainUtils calculations: height at a point, texture offsets, slope tables, the
 * noise that blends two ground layers, random draws and the square mesh. The constructor lays a
 * 1200 × 1200 ground map, and a test then changes single cells or replaces the grid. The utilities
 * read the static map sizes and TerrainMapData.Data, so both must fit the case before a call.
 */
namespace Host.Terrain.Tests;

public class TerrainUtilsTests : TerrainFixture
{
    private const uint Low = 0x0000_0603;      // eLow, code 12
    private const uint High = 0x0000_07C3;     // eHigh, code 15
    private const uint GentleLow = 0x0000_01E3; // eSlope, code 3, direction 0, low half
    private const uint SteepHighEast = 0x0000_3E63; // eSlope, code 12, direction 3, high half
    private const uint OtherSlope = 0x0000_02E3; // eSlope, code 5

    /// <summary>
    /// xUnit builds a new instance for each test case, so a cell changed by one case is ground
    /// again in the next.
    /// </summary>
    public TerrainUtilsTests() => MainGrid(1200, 1200, (_, _) => TerrainMapData.GroundWord);

    /// <summary>
    /// Levels are -0.62, 0 and 0.62. The low gentle slope gives 0.2175 * 0.5 - 0.62 = -0.51125, a
    /// little above the low level, and the steep high one reaches the full 0.62 at x = 5.9.
    /// </summary>
    public static TheoryData<uint, float, float, float> Heights => new()
    {
        { TerrainMapData.GroundWord, 5.5f, 5.5f, 0f },
        { Low, 5.1f, 5.9f, -0.62f },
        { High, 5.9f, 5.1f, 0.62f },
        { GentleLow, 5.3f, 5.5f, 0.2175f * 0.5f - 0.62f },
        { SteepHighEast, 5.4f, 5.2f, 0.41875f },
        { SteepHighEast, 5.9f, 5.2f, 0.62f },
        { OtherSlope, 5.5f, 5.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void CalYFollowsTheCellLevelAndSlopeProfile(uint word, float x, float z, float height)
    {
        TerrainMapData.Data![5, 5] = word;
        Assert.Equal(height, TerrainUtils.CalY(x, z), 5);
    }

    [Theory]
    [InlineData(-0.1f, 5f)]
    [InlineData(1199.5f, 5f)]
    [InlineData(5f, 1200f)]
    public void CalYIsZeroOutsideTheMap(float x, float z)
    {
        // Truncating -0.1 to 0 would land on this high cell and give 0.62, so the range check must
        // come before the conversion. At the other end 1199.5 already counts as outside, although
        // it lies in column 1199.
        TerrainMapData.Data![0, 5] = High;
        Assert.Equal(0f, TerrainUtils.CalY(x, z));
        Assert.False(TerrainUtils.IsGridInAllRange(x, z, 0));
    }

    [Fact]
    public void CalYOffAGridSmallerThanTheMapSizeIsGround()
    {
        MainGrid(4, 4, (_, _) => High);
        // The size settings now claim more than the 4 × 4 grid holds, so x = 10.5 passes a check
        // against them and only a check against the grid itself avoids a bad access.
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 1200;
        Assert.Equal(0f, TerrainUtils.CalY(10.5f, 1.5f));
        Assert.Equal(0.62f, TerrainUtils.CalY(1.5f, 1.5f));
    }

    /// <summary>
    /// A step is 25 units and the quotient is cut towards zero: -30 / 25 = -1.2 becomes -1 and
    /// gives 5, where rounding down would give 10. Likewise 1199 / 25 = 47.96 becomes 47 and gives
    /// -235.
    /// </summary>
    [Theory]
    [InlineData(-30f, 10f, 5, 0)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(24.9f, 25f, 0, -5)]
    [InlineData(-124.9f, -130f, 20, 25)]
    [InlineData(600f, 1199f, -120, -235)]
    public void UvOffsetMovesInWholeStepsOfFiveRepeats(float x, float z, int u, int v)
    {
        TerrainUtils.GetUVOffset(x, z, out int gu, out int gv);
        Assert.Equal((u, v), (gu, gv));
    }

    [Fact]
    public void SlopeTablesAndSharedScratch()
    {
        Assert.Equal(new uint[] { 2, 3, 0, 1 }, TerrainUtils.GetSlopeIndexByDir(2));
        var shared = TerrainUtils.GetSlopeIndexByDir(0);
        // One array serves different directions, so a caller must use or copy its content before
        // the next call.
        Assert.Same(shared, TerrainUtils.GetSlopeIndexByDir(1));
        Assert.Equal(new[] { 3u, 10u, 12u, 5u }, Enumerable.Range(0, 4).Select(d => TerrainUtils.GetSlopeHighAutoData((uint)d)));
        Assert.Equal(-270, TerrainUtils.GetSlopeRotation(3));
        Assert.Equal(1205, TerrainUtils.GridXZToIndex(5, 1));
    }

    [Fact]
    public void GroundAlphaIsZeroOnNonNegativeNoiseAndMinusOnePastTheBand()
    {
        int zero = 0, full = 0, blend = 0;
        for (int z = 0; z < 400; z += 3)
        {
            for (int x = 0; x < 400; x += 3)
            {
                float p = TerrainUtils.GetGroundPerlinData(x, z);
                float a = TerrainUtils.GetGroundAlpha(x, z);
                Assert.InRange(p, -0.6f, 1f);
                if (p >= 0f)
                {
                    Assert.Equal(0f, a);
                    zero++;
                }
                else if (p <= -0.275f)
                {
                    Assert.Equal(-1f, a);
                    full++;
                }
                else
                {
                    // Inside the band alpha falls in a straight line from 0 to -1; noise of -0.11
                    // gives -0.4.
                    Assert.Equal(p / 0.275f, a, 5);
                    blend++;
                }
                Assert.Equal(a < 0f ? 1 : 0, TerrainUtils.GetGroundIndex(x, z));
            }
        }
        // The sample area shows all three: first layer only, second only, and the blend band.
        Assert.True(zero > 0 && full > 0 && blend > 0, $"{zero} {full} {blend}");
    }

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(-0.3f, true, true)]
    [InlineData(-1f, false, true)]
    public void ValidGroundIndexOnlySetsFlags(float alpha, bool first, bool second)
    {
        bool a = false, b = false;
        TerrainUtils.ValidGroundIndex(alpha, ref a, ref b);
        Assert.Equal((first, second), (a, b));
        // Flags that are already true must stay true, which lets a caller gather the layers of
        // several corners in the same two variables.
        a = b = true;
        TerrainUtils.ValidGroundIndex(alpha, ref a, ref b);
        Assert.True(a && b);
    }

    [Fact]
    public void RandomDrawsRepeatFromASeedAndStayInRange()
    {
        TerrainUtils.SeedRandom(11);
        // ToArray makes the draws now. Left lazy, they would run only after the second seeding and
        // spoil the comparison.
        var first = Enumerable.Range(0, 20).Select(_ => TerrainUtils.Random(3, 7)).ToArray();
        TerrainUtils.SeedRandom(11);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => TerrainUtils.Random(3, 7)));
        // The upper bound is exclusive: Random(3, 7) gives 3 to 6.
        Assert.All(first, v => Assert.InRange(v, 3, 6));
        Assert.False(TerrainUtils.RandomBool(0f));
        Assert.True(TerrainUtils.RandomBool(1f));
    }

    [Fact]
    public void SquareMeshIsAFlatUpwardQuad()
    {
        var mesh = TerrainUtils.CreateSquareMesh(2f);
        Assert.Equal(new Engine.Vector3[] { new(-1f, 0f, -1f), new(1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f) }, mesh.Vertices);
        // The corner order decides which way the quad faces. Both triangles wind so that the
        // normal is +y, and swapping two indices would turn one of them downwards.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.y, 5));
        Assert.Empty(mesh.Uv);
    }
}
