/*
 * Checks the battle grid held in TDMapData's static members: its text form, its packed cells and
 * its update event. LoadMapData reads width#height#UOffset#VOffset#cells, with the cells as
 * comma-separated hex, and GetMapData writes the same form back. A cell is one 32-bit number whose
 * fields are reached through setters and getters. Since the grid is static, a test that needs one
 * creates or loads it first.
 */
using System.Globalization;

namespace Host.Battle.Tests;

public sealed class TDMapDataTests : BattleFixture
{
    [Fact]
    public void TheTextFormRoundTripsSizeOffsetsAndCells()
    {
        Assert.True(TDMapData.LoadMapData("2#2#0#0#3d,3d,3d,3d"));
        Assert.Equal("2#2#0#0#3d,3d,3d,3d", TDMapData.GetMapData());

        // Not square, with offsets that need every digit, written and read whatever the culture.
        var before = CultureInfo.CurrentCulture;
        // A culture whose decimal mark is a comma.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            TDMapData.CreateNewMapData(3, 2);
            TDMapData.UOffset = 0.1f;
            TDMapData.VOffset = -1234.5677f;
            TDMapData.Data![2, 1] = 0x1ff3fffu;
            TDMapData.Data[0, 1] = 7;
            var text = TDMapData.GetMapData();
            Assert.StartsWith("3#2#0.1#-1234.5677#", text, StringComparison.Ordinal);
            Assert.True(TDMapData.LoadMapData(text));
            Assert.Equal((3, 2, 0.1f, -1234.5677f), (TDMapData.MapWidth, TDMapData.MapHeight, TDMapData.UOffset, TDMapData.VOffset));
            // A newly created grid holds 0 in untouched cells, whereas cells missing from a loaded
            // text become 0x3d.
            Assert.Equal((0x1ff3fffu, 7u, 0u), (TDMapData.Data[2, 1], TDMapData.Data[0, 1], TDMapData.Data[1, 1]));
            Assert.Equal(text, TDMapData.GetMapData());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void FewerCellsThanTheGridLeavesClearedGround()
    {
        Assert.True(TDMapData.LoadMapData("3#2#0#0#1,2"));
        // Cells are listed along x first, so the second value lands at x = 1, z = 0.
        Assert.Equal((1u, 2u), (TDMapData.Data![0, 0], TDMapData.Data[1, 0]));
        Assert.Equal(0x3du, TDMapData.Data[2, 1]);
    }

    [Theory]
    [InlineData("2#2#0#3d,3d")]                  // fewer than five fields
    [InlineData("2#x#0#0#3d")]                   // size not a number
    [InlineData("2#2#0,5#0#3d")]                 // not an invariant float
    [InlineData("2#2#0#0#3d,zz")]                // cell not hex
    [InlineData("2#2#0#0#3d,,3d")]               // empty cell
    [InlineData("2#2#0#0#1,2,3,4,5")]            // more cells than the grid
    [InlineData("0#5#0#0#3d")]                   // cells for a grid of width 0
    [InlineData("-1#2#0#0#")]                    // negative size
    [InlineData("100000#100000#0#0#1")]          // too large to allocate
    [InlineData("2#2#0#0#100000000")]            // a cell beyond 32 bits
    public void ABadTextIsLoggedAndLeavesTheCurrentGrid(string text)
    {
        TDMapData.LoadMapData("1#1#0#0#5");
        var current = TDMapData.Current;
        Assert.False(TDMapData.LoadMapData(text));
        // The same grid object must survive, so a text has to be fully checked before it replaces
        // Current.
        Assert.Same(current, TDMapData.Current);
        Assert.Equal(5u, current![0, 0]);
        Assert.Contains(Errors, e => e.StartsWith("Battle grid: ", StringComparison.Ordinal));
    }

    [Fact]
    public void SettersKeepToTheirFieldsAndFlagsReadBack()
    {
        TDMapData.CreateNewMapData(16, 16);
        TDMapData.SetSlopeDir(1, 1, 3);
        TDMapData.SetSlopeHighLow(1, 1, true);
        TDMapData.SetTowerPlace(1, 1, true);
        // Values wider than their fields are cut to the field.
        TDMapData.SetAutoData(1, 1, 0xff);
        TDMapData.SetTerrainType(1, 1, 7);
        TDMapData.SetDecorateID(1, 1, 0x15A);
        // 0xff is cut to four bits (15), 7 to two bits (3) and 0x15A to eight bits (0x5A). The id
        // sits at bit 17, so it adds 0x5A << 17 = 0xB40000, and the other fields make up 0x38BF.
        Assert.Equal((15u, 3, 0x5Au, 3u), (TDMapData.GetAutoData(1, 1), TDMapData.GetTerrainType(1, 1), TDMapData.GetDecorateID(1, 1), TDMapData.GetSlopeDir(1, 1)));
        Assert.Equal(0xB438BFu, TDMapData.Data![1, 1]);
        Assert.True(TDMapData.HasDecorate(1, 1));

        TDMapData.SetDecorateID(12, 7, 0x5A);
        // The id doubles as an offset to the decoration's root cell: 0x5A has low four bits 10 for
        // x and high four bits 5 for z, so cell (12, 7) leads to (12 - 10, 7 - 5) = (2, 2).
        TDMapData.GetDecorateOffsetXZ(12, 7, out uint ox, out uint oz);
        TDMapData.GetDecorateRootXZ(12, 7, out int rx, out int rz);
        Assert.Equal((10u, 5u, 2, 2), (ox, oz, rx, rz));
        Assert.False(TDMapData.HasDecorate(12, 7));

        TDMapData.SetDecorateState(1, 1, 1);
        // Clears id and state together, the bits of 0x1FF0000, and leaves the lower 0x38BF
        // untouched.
        TDMapData.RemoveDecorate(1, 1);
        Assert.Equal(0x38BFu, TDMapData.Data[1, 1]);
        Assert.True(TDMapData.GetSlopeHighLow(1, 1) && TDMapData.IsTowerPlace(1, 1));

        // A cell is an entry or an exit, not both: setting one clears the other.
        TDMapData.AddExit(2, 2);
        Assert.Equal((true, false), (TDMapData.IsExit(2, 2), TDMapData.IsEnter(2, 2)));
        TDMapData.AddEnter(2, 2);
        Assert.Equal((false, true), (TDMapData.IsExit(2, 2), TDMapData.IsEnter(2, 2)));
        TDMapData.RemoveEnterExit(2, 2);
        Assert.Equal((false, false), (TDMapData.IsExit(2, 2), TDMapData.IsEnter(2, 2)));
        TDMapData.SetBlock(3, 3, true);
        TDMapData.SetHollow(3, 3, true);
        Assert.Equal((true, true, 0x140u), (TDMapData.IsBlock(3, 3), TDMapData.IsHollow(3, 3), TDMapData.Data[3, 3]));
    }

    [Fact]
    public void TerrainTypeWritesRaiseTheUpdateOncePerCell()
    {
        var seen = new List<(int, int)>();
        void OnUpdate(int x, int z) => seen.Add((x, z));
        TDMapData.OnGridXZUpdate += OnUpdate;
        try
        {
            TDMapData.CreateNewMapData(3, 2);
            TDMapData.SetTerrainType(2, 1, (int)TDTerrainType.eHigh);
            // Creating the grid raised nothing although the handler was already attached.
            // SetAutoData below is silent too, while ClearMap reports each cell, with z running
            // fastest.
            Assert.Equal([(2, 1)], seen);
            seen.Clear();
            TDMapData.SetAutoData(0, 0, 3);
            TDMapData.ClearMap();
            Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1)], seen);
            Assert.Equal(0x3du, TDMapData.Data![0, 0]);
        }
        finally
        {
            // The event is static, so a handler left on it would stay attached after this test.
            TDMapData.OnGridXZUpdate -= OnUpdate;
        }
    }

    [Fact]
    public void CombinedFieldsReadAsOneNumber()
    {
        // Eight bits from bit 17 give 0xFF << 17 = 0x1FE0000; nine bits from bit 16 give 0x1FF <<
        // 16 = 0x1FF0000.
        Assert.Equal((0x1FE0000u, 17), (TDMapData.DecoIdBits.mask, TDMapData.DecoIdBits.shift));
        Assert.Equal((0x1FF0000u, 16, ~0x1FF0000u), (TDMapData.DecoAllBits.mask, TDMapData.DecoAllBits.shift, TDMapData.DecoAllBits.clearMask));
        Assert.Equal(0u, new TDBitData().mask);
    }
}
