/*
 * Checks the rules Terrian applies to its window, layers, grid placement and territory, together
 * with the water plane that follows it. Most tests build a TerrainFixture, call one query or move
 * on the terrain, and tick the engine only where a rebuild matters. Placement is also tested with
 * a Lua table, which has to be registered before the fixture is built. The constructor resets the
 * engine loop, so no state carries over between tests.
 */
using Engine;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class TerrianTests
{
    public TerrianTests() => EngineLoop.Reset();

    [Fact]
    public void SamePositionTwiceMovesOnceAndZoomAlwaysMoves()
    {
        var f = new TerrainFixture();
        Assert.True(f.MoveAndBuild(20f, 20f));
        int uploads = f.Ground.Mesh!.UploadCount + f.Ground.Mesh.VertexCount;
        // With half-unit cells, 20 / 0.5 = 40 and 20.1 / 0.5 = 40.2 fall in the same cell, so
        // nothing moves and nothing is marked dirty.
        Assert.False(f.Terrain.MoveTo(20.1f, 20.1f));
        Assert.False(f.Terrain.dirty);
        // The scale is unchanged at 1 and still marks the terrain dirty: SetScale does not take
        // the same-cell shortcut that MoveTo does.
        f.Terrain.SetScale(1f, 20f, 20f);
        Assert.True(f.Terrain.dirty);
        Assert.True(uploads > 0);
    }

    /// <summary>
    /// Each row makes a different argument too large: columns, rows, zoom range, then cells per
    /// grid. The int.MaxValue row also covers size arithmetic that would overflow an int.
    /// </summary>
    [Theory]
    [InlineData(2, 600, 10, 2)]
    [InlineData(1, 10, 1500, 1)]
    [InlineData(2, 10, 10, 200)]
    [InlineData(int.MaxValue, 10, 10, 2)]
    public void WindowTooWideToBuildIsRefusedAndTheOneInPlaceStays(int subCells, int viewCols, int viewRows, int maxScale)
    {
        var f = new TerrainFixture();
        // Opened after the fixture, so the errors it holds come from the refused call and not from
        // the fixture's own set-up.
        using var log = new LogCapture();
        var before = (f.Terrain.VertexCols, f.Terrain.VertexRows);
        f.Terrain.Initiate(subCells, 40, 40, 6, 4, 1f, 2, viewCols, viewRows, maxScale, 0.2f, 0.5f);
        Assert.Equal(before, (f.Terrain.VertexCols, f.Terrain.VertexRows));
        Assert.Contains(log.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        // A refusal must leave the terrain usable, so the earlier window still moves and builds.
        Assert.True(f.MoveAndBuild(20f, 20f));
        Assert.True(f.Ground.Mesh!.VertexCount > 0);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a check for "zero
    /// or less" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void ZoomOfZeroOrLessIsClampedAndTheWindowStaysFinite(float zoom)
    {
        var f = new TerrainFixture();
        f.Terrain.SetScale(zoom, 20f, 20f);
        Assert.True(f.Terrain.ScaleFactor > 0f);
        // A division by a scale of zero would give an infinite or NaN column, and casting that to
        // int gives no meaningful value; the range rules out such extremes.
        Assert.InRange(f.Terrain.OriginCol, -1_000_000, 1_000_000);
        EngineLoop.Tick(1f / 60f);
        Assert.True(f.Ground.Mesh!.VertexCount > 0);
    }

    [Fact]
    public void BlackAreaIsHighFromTwoGridsInsideItsBorder()
    {
        var f = new TerrainFixture(mapSize: 40, blackAreaSize: 4, gridSize: 1f);
        // Radius 2 + 2 = 4 around (20, 20): 1.2 from two grids inside the border, barely above 1 at it.
        Assert.Equal(1.2f, f.Terrain.GetLayerValue(20f, 20f));
        Assert.Equal(1.2f, f.Terrain.GetLayerValue(22f, 20f));
        // At 0.05 inside the border, a linear fall from 1.2 to 1 over two grids gives 1 + 0.2 ×
        // 0.05 / 2 = 1.005.
        Assert.InRange(f.Terrain.GetLayerValue(23.95f, 20f), 1f, 1.01f);
        Assert.Equal(2, f.Terrain.GetColorIndex(40, 40));
        Assert.Equal(1f, f.Terrain.GetLayerBlend(20f, 20f));
    }

    [Fact]
    public void PlacementExcludesTheCentreAndEverythingOffTheMap()
    {
        var f = new TerrainFixture(mapSize: 40, centreSize: 6);
        Assert.False(f.Terrain.IsGridPlaceable(20, 20));
        // The centre of size 6 around 20 begins at 20 - 3 = 17, so 17 is blocked and 16 is the
        // nearest free grid on the diagonal.
        Assert.False(f.Terrain.IsGridPlaceable(17, 17));
        Assert.True(f.Terrain.IsGridPlaceable(16, 16));
        Assert.False(f.Terrain.IsGridPlaceable(-1, 5));
        // Grids run from 0 to 39 on a map of 40, so 40 is the first one outside.
        Assert.False(f.Terrain.IsGridPlaceable(40, 5));
        Assert.True(f.Terrain.IsGridValid(3, 3));
    }

    [Fact]
    public void TheScriptIsAskedOnlyForGridsThatPassedTheOtherTests()
    {
        // The script records each question it gets and answers by column: 5 is occupied, 6 returns
        // a number, 7 raises an error, and others are free. It is registered first because the
        // fixture binds the table when the terrain wakes.
        using var scripts = new ScriptScope(("procedural/terrain", """
            local asked = {}
            return {
              asked = asked,
              IsIntersect = function(self, x, z)
                asked[#asked + 1] = x .. "," .. z
                if x == 5 then return true end
                if x == 6 then return 7 end
                if x == 7 then error("broken") end
                return false
              end,
              Asked = function(self) return #asked end,
            }
            """));
        var f = new TerrainFixture(mapSize: 40, centreSize: 6, lua: "procedural/terrain");
        Assert.Equal("procedural/terrain", f.Terrain.LuaTable?.lua);
        Assert.True(f.Terrain.IsGridPlaceable(4, 4));
        Assert.False(f.Terrain.IsGridPlaceable(5, 4));
        // A non-boolean answer and a failing call count as occupied.
        Assert.False(f.Terrain.IsGridPlaceable(6, 4));
        Assert.False(f.Terrain.IsGridPlaceable(7, 4));
        // Rejected by the terrain's own tests, as is the off-map grid below, so the script's count
        // stays at four: columns 4, 5, 6 and 7.
        Assert.False(f.Terrain.IsGridPlaceable(20, 20));
        Assert.False(f.Terrain.IsGridPlaceable(-1, 4));
        // The centre and the off-map grid never reached the script.
        Assert.Equal(4, Convert.ToInt32(f.Terrain.CallMethod("Asked"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void WaterStartsUnderTheWindowWestAndSouthOfTheMapOrigin()
    {
        var f = new TerrainFixture(subCells: 2);
        // Origin column -3 in half-grid units is grid -1.5: the plane starts at grid -2, not -1.
        f.Water.MoveTo(-3, -3);
        // Mesh vertices are relative to the terrain, so its position is added to get the world
        // corner.
        var first = f.Water.Mesh!.Vertices[0] + f.Terrain.Transform.Position;
        Assert.Equal(-2f, first.x);
        Assert.Equal(-2f, first.z);
        Assert.Equal(0, TerrainWater.FloorDiv(0, 2));
        // C# division truncates towards zero, so -3 / 2 would give -1 where the floor is -2. An
        // exact multiple such as -2 must not be lowered further.
        Assert.Equal(-1, TerrainWater.FloorDiv(-2, 2));
        Assert.Equal(1, TerrainWater.FloorDiv(3, 2));
    }

    [Fact]
    public void WaterColourIsPureWaterWhereTheBlendIsZero()
    {
        Assert.Equal(TerrainWater.WaterColor, TerrainWater.ColourAt(0f));
        // The ends of the blend, -1 and 1, reach the low and high colours; one channel of each is
        // compared, to four decimals.
        Assert.Equal(TerrainWater.LowColor.g, TerrainWater.ColourAt(-1f).g, 4);
        Assert.Equal(TerrainWater.HighColor.r, TerrainWater.ColourAt(1f).r, 4);
    }

    [Fact]
    public void TerritoryBlobReachesTheRasterAndMarksTheTerrainDirty()
    {
        var f = new TerrainFixture();
        f.MoveAndBuild(20f, 20f);
        var blob = new byte[16];
        for (int i = 0; i < 4; i++)
        {
            // Packs one record of four floats: 18, 18, 3, 3.
            BitConverter.TryWriteBytes(blob.AsSpan(i * 4), (float)new[] { 18, 18, 3, 3 }[i]);
        }
        f.Terrain.BuildAlliance(new Host.Core.Data.StringBytes(blob));
        Assert.True(f.Terrain.dirty);
        // The point lies inside a square that starts at 18 and is 3 wide, reaching 21. It would be
        // outside if the last pair were read as an opposite corner at 3.
        Assert.Equal(1f, f.Terrain.GetInAlliance(19.5f, 19.5f));
        EngineLoop.Tick(1f / 60f);
        // The rebuild in the tick consumes the change flag.
        Assert.False(f.Terrain.IsAllianceChanged);
    }
}
