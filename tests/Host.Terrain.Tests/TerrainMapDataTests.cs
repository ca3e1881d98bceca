/*
 * Pins down the 32-bit cell word and the text form of a map as TerrainMapData reads and writes
 * them. Bit descriptors are tied to masks and whole words to what the getters return; further
 * tests cover loading from strings and bytes, the errors of bad items, and when a grid is remade.
 * The grid, the map sizes and the mode are static, so a test sets them through MainGrid or
 * SetMapMode before it loads text or reads Data. Text runs along x first: with c columns, item i
 * belongs to cell (i % c, i / c).
 */
using System.Text;

namespace Host.Terrain.Tests;

public class TerrainMapDataTests : TerrainFixture
{
    /// <summary>
    /// Together the fields fill bits 0 to 30. The id shares its eight bits with the two four-bit
    /// offsets, 0x07800000 | 0x78000000 = 0x7F800000, and DecoAllBits is the state, type and id
    /// together.
    /// </summary>
    public static TheoryData<string, uint> Descriptors => new()
    {
        { nameof(TerrainMapData.BlockTypeBits), 0x00000003 },
        { nameof(TerrainMapData.BlockHollowBits), 0x00000004 },
        { nameof(TerrainMapData.ThemeBits), 0x00000018 },
        { nameof(TerrainMapData.TerrainTypeBits), 0x00000060 },
        { nameof(TerrainMapData.AutoDataBits), 0x00000780 },
        { nameof(TerrainMapData.SlopeDirBits), 0x00001800 },
        { nameof(TerrainMapData.SlopeHighBits), 0x00002000 },
        { nameof(TerrainMapData.LowTypeBits), 0x0000C000 },
        { nameof(TerrainMapData.HighLowSideBits), 0x000F0000 },
        { nameof(TerrainMapData.DecoStateBits), 0x00100000 },
        { nameof(TerrainMapData.DecoTypeBits), 0x00600000 },
        { nameof(TerrainMapData.DecoOffsetXBits), 0x07800000 },
        { nameof(TerrainMapData.DecoOffsetZBits), 0x78000000 },
        { nameof(TerrainMapData.DecoIdBits), 0x7F800000 },
        { nameof(TerrainMapData.DecoAllBits), 0x7FF00000 },
    };

    [Theory]
    [MemberData(nameof(Descriptors))]
    public void CellWordFieldsSitWhereTheFormatPutsThem(string name, uint mask)
    {
        // The descriptor is looked up by name as a public field. GetField returns null for a
        // property, so turning a descriptor into one breaks this line.
        var bit = (TerrainBit)typeof(TerrainMapData).GetField(name)!.GetValue(null)!;
        Assert.Equal(mask, bit.mask);
        Assert.Equal(~mask, bit.clearMask);
        // The shift is the position of the lowest mask bit; 0x780, for example, starts at bit 7.
        Assert.Equal(System.Numerics.BitOperations.TrailingZeroCount(mask), bit.shift);
    }

    [Fact]
    public void FieldsReadAndWriteAloneAndAWideValueSpillsUpwards()
    {
        uint word = 0xFFFFFFFF;
        TerrainMapData.AutoDataBits.Set(ref word, 0);
        // Only bits 7 to 10 are cleared, 0xFFFFFFFF & ~0x780, and the slope direction just above
        // them keeps its 3.
        Assert.Equal(0xFFFFF87Fu, word);
        Assert.Equal(0u, TerrainMapData.AutoDataBits.Get(word));
        Assert.Equal(3u, TerrainMapData.SlopeDirBits.Get(word));
        word = 0;
        // 4 << 3 is 0x20, which is outside the theme mask 0x18 and is the lowest bit of the
        // terrain type. Set does not trim the value, so the caller has to keep it in range.
        TerrainMapData.ThemeBits.Set(ref word, 4); // one bit too wide: lands in the terrain type
        Assert.Equal(0u, TerrainMapData.ThemeBits.Get(word));
        Assert.Equal(1u, TerrainMapData.TerrainTypeBits.Get(word));
        Assert.Equal(0u, new TerrainBit().mask);
    }

    /// <summary>
    /// Worked by hand, 0x000501D3 has 3 in bits 0-1, 2 in bits 3-4, 2 (eHigh) in bits 5-6, 3 in
    /// bits 7-10 and 5 in bits 16-19. In 0x1AA007A1 the id is 0x1A800000 &gt;&gt; 23 = 0x35. In
    /// 0x093007A1 bit 20 marks a covered cell, and 0x09000000 &gt;&gt; 23 = 0x12 holds z offset 1
    /// and x offset 2.
    /// </summary>
    public static TheoryData<string, uint> Cells => new()
    {
        { "ground, code 15", 0x7A0 },
        { "hollow ground", 0x7A4 },
        { "high, code 3, side variant 5, theme 2", 0x000501D3 },
        { "low water, code 12", 0x0000_4603 },
        { "slope direction 3, high half, code 12", 0x00003E63 },
        { "decoration root id 0x35 of type eDeco", 0x1AA007A1 },
        { "covered cell 2 east, 1 north of its root", 0x093007A1 },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void CellFixturesReadAsTheirFields(string what, uint word)
    {
        MainGrid(4, 4, (_, _) => 0);
        TerrainMapData.Data![1, 2] = word;
        string fields = Describe(1, 2);
        // The keys repeat the names in Cells, and a name without an arm falls to the last one,
        // meant for the covered cell. That cell's root is (1 - 2, 2 - 1) = (-1, 1), because the
        // root is computed without a check against the grid, and its id of 18 is just its offset
        // bits 0x12 read as an id.
        string expected = what switch
        {
            "ground, code 15" => "eGround auto15 eEmpty theme0 hollow:False",
            "hollow ground" => "eGround auto15 eEmpty theme0 hollow:True",
            "high, code 3, side variant 5, theme 2" => "eHigh auto3 eBlock theme2 hollow:False side:e1_3_2",
            "low water, code 12" => "eLow auto12 eBlock theme0 hollow:False low:eWater",
            "slope direction 3, high half, code 12" => "eSlope auto12 eBlock theme0 hollow:False slope:3 high:True",
            "decoration root id 0x35 of type eDeco" => "eGround auto15 eDeco theme0 hollow:False deco:eRoot eDeco id53 root(1,2)",
            _ => "eGround auto15 eDeco theme0 hollow:False deco:eOffset eDeco id18 root(-1,1)",
        };
        Assert.Equal(expected, fields);
    }

    /// <summary>
    /// Puts the fields of a cell into one line. The side, low, slope and decoration parts are added
    /// only when the word has them, so a stray bit in one of those fields makes the comparison
    /// fail.
    /// </summary>
    private static string Describe(int x, int z)
    {
        var sb = new StringBuilder();
        sb.Append(TerrainMapData.GetTerrainType(x, z)).Append(" auto").Append(TerrainMapData.GetAutoData(x, z))
          .Append(' ').Append(TerrainMapData.GetBlockType(x, z)).Append(" theme").Append(TerrainMapData.GetTheme(x, z))
          .Append(" hollow:").Append(TerrainMapData.IsBlockHollow(x, z));
        if (TerrainMapData.GetHighLowSideType(x, z) != HighLowSideType.eNone)
        {
            sb.Append(" side:").Append(TerrainMapData.GetHighLowSideType(x, z));
        }
        if (TerrainMapData.GetLowType(x, z) != LowLandType.eNone)
        {
            sb.Append(" low:").Append(TerrainMapData.GetLowType(x, z));
        }
        if (TerrainMapData.GetTerrainType(x, z) == TerrainType.eSlope)
        {
            sb.Append(" slope:").Append(TerrainMapData.GetSlopeDir(x, z)).Append(" high:").Append(TerrainMapData.GetSlopeHighLow(x, z));
        }
        if (TerrainMapData.HasDecorate(x, z))
        {
            int rx = x, rz = z;
            // Only a covered cell has an offset to follow. On a root cell the same bits are the
            // id, and reading them as an offset would give a false root.
            if (TerrainMapData.GetDecorateState(x, z) == DecorateState.eOffset)
            {
                TerrainMapData.GetDecorateRootXZ(x, z, out rx, out rz);
            }
            sb.Append(" deco:").Append(TerrainMapData.GetDecorateState(x, z)).Append(' ').Append(TerrainMapData.GetDecorateType(x, z))
              .Append(" id").Append(TerrainMapData.GetDecorateID(x, z)).Append($" root({rx},{rz})");
        }
        return sb.ToString();
    }

    [Fact]
    public void DecorationIdAndOffsetsShareBitsAndRemoveKeepsTheRest()
    {
        MainGrid(12, 12, (_, _) => TerrainMapData.GroundWord);
        // The low four bits of the id are the x offset and the next four the z offset, so 5 reads
        // as (5, 0) and 0x35 as (5, 3). Only the decoration state tells which reading applies.
        TerrainMapData.SetDecorateID(3, 3, 5);
        TerrainMapData.GetDecorateOffsetXZ(3, 3, out uint dx, out uint dz);
        Assert.Equal((5u, 0u), (dx, dz));
        TerrainMapData.SetDecorateID(3, 3, 0x35);
        TerrainMapData.GetDecorateOffsetXZ(3, 3, out dx, out dz);
        Assert.Equal((5u, 3u), (dx, dz));

        TerrainMapData.SetDecorateState(10, 7, DecorateState.eOffset);
        TerrainMapData.SetDecorateOffsetXZ(10, 7, 2, 1);
        // The root is the cell minus its offset: (10 - 2, 7 - 1) = (8, 6).
        TerrainMapData.GetDecorateRootXZ(10, 7, out int rx, out int rz);
        Assert.Equal((8, 6), (rx, rz));
        // SetDecorateType was not called for this cell; the state and offset bits are enough for
        // it to count as decorated.
        Assert.True(TerrainMapData.HasDecorate(10, 7));

        TerrainMapData.RemoveDecorate(10, 7);
        Assert.False(TerrainMapData.HasDecorate(10, 7));
        // Removal clears only the decoration bits, so the ground word underneath comes back
        // unchanged.
        Assert.Equal(TerrainMapData.GroundWord, TerrainMapData.Data![10, 7]);
    }

    [Fact]
    public void NoGridMeansCellCallsFailAndClearMapWritesGroundEverywhere()
    {
        Assert.Null(TerrainMapData.Data);
        Assert.Throws<InvalidOperationException>(() => TerrainMapData.GetBlockType(0, 0));

        MainGrid(3, 2, (x, z) => 0xFFFF);
        int raised = 0;
        TerrainMapData.OnGridXZUpdate += (_, _) => raised++;
        TerrainMapData.ClearMap();
        // The event is raised once per cell, 3 × 2 = 6 times, and not once for the whole clear.
        Assert.Equal(6, raised);
        Assert.All(TerrainMapData.Data!.cells.Cast<uint>(), w => Assert.Equal(0x7A0u, w));
        Assert.Equal("0,0,0\n0,0,0\n", TerrainMapData.LogicMapDesc);
        // Columns run from 0 to 2, so x = 3 must throw and not run on into the next row.
        Assert.Throws<IndexOutOfRangeException>(() => TerrainMapData.SetAutoData(3, 0, 1));
    }

    [Fact]
    public void UpperCaseBlanksAndLineBreaksReadAsTheWords()
    {
        MainGrid(2, 2, (_, _) => 0xDEAD);
        TerrainMapData.LoadMapData("7a0,7A0, 20\n,0", 2, 2);
        // The backing array is indexed [row, column], the reverse of Data[x, z]. Items 0 and 1
        // form the first row, and 0x20 is Data[0, 1].
        Assert.Equal(new uint[,] { { 0x7A0, 0x7A0 }, { 0x20, 0 } }, TerrainMapData.Data!.cells);
        // Writing the map back gives lower case without the blanks and the line break, so the
        // output need not equal the loaded text.
        Assert.Equal("7a0,7a0,20,0", TerrainMapData.GetMapData(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainMapData.GetMapData(0));
    }

    [Fact]
    public void UnreachedCellsKeepTheirWordsAndBytesReadLikeText()
    {
        MainGrid(3, 2, (_, _) => 0x11);
        // The byte order mark and the blanks, tab and line break around the items are skipped. Two
        // items for six cells are no error; the other four cells keep 0x11.
        TerrainMapData.LoadMapData(Encoding.UTF8.GetBytes("\uFEFF 7A0 ,\r\n\t20"), 3, 2);
        Assert.Equal(new uint[,] { { 0x7A0, 0x20, 0x11 }, { 0x11, 0x11, 0x11 } }, TerrainMapData.Data!.cells);
    }

    [Fact]
    public void AThirtyColumnMiniMapPutsItemThirtyOnTheSecondRow()
    {
        TerrainUtils.MapColSize = 30;
        TerrainUtils.MapRowSize = 3;
        TerrainMapData.SetMapMode(main: false, renew: true);
        // Item i holds i + 1 in hexadecimal. Item 29, value 30, must close the first row at (29,
        // 0), and item 30, value 31, must open the second at (0, 1).
        var items = string.Join(",", Enumerable.Range(0, 31).Select(i => (i + 1).ToString("x", System.Globalization.CultureInfo.InvariantCulture)));
        TerrainMapData.LoadMapData(items, 30, 3);
        Assert.Equal(31u, TerrainMapData.Data![0, 1]);
        Assert.Equal(30u, TerrainMapData.Data![29, 0]);
    }

    /// <summary>
    /// The number is the zero-based item at which reading stops. A trailing comma opens one more
    /// item, which is empty, and the fifth value has no cell in a 2 × 2 grid.
    /// </summary>
    public static TheoryData<string, int, string> BadTexts => new()
    {
        { "7a0,7a0,7a0,", 3, "is empty" },
        { "7a0,,7a0", 1, "is empty" },
        { "7a0,0x7a0", 1, "is not a hexadecimal number" },
        { "7a0,7g0", 1, "is not a hexadecimal number" },
        { "7a0,7a 0", 1, "is not a hexadecimal number" },
        { "7a0,123456789", 1, "is wider than 32 bits" },
        { "1,2,3,4,5", 4, "outside the 2 × 2 grid" },
        { "", 0, "is empty" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadItemStopsTheLoadAfterTheCellsBeforeIt(string text, int badItem, string message)
    {
        MainGrid(2, 2, (_, _) => 0xEE);
        var e = Assert.Throws<MapTextException>(() => TerrainMapData.LoadMapData(text, 2, 2));
        Assert.Equal(badItem, e.Item);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // Flattening the [row, column] array gives item order, so cells[i] is where item i goes.
        // ToArray takes a copy before the byte load below writes to the same grid.
        var cells = TerrainMapData.Data!.cells.Cast<uint>().ToArray();
        for (int i = 0; i < 4; i++)
        {
            // Cells before the bad item hold the parsed words and the rest the old 0xEE. For
            // "7a0,,7a0" only cell 0 changes, since the valid item after the gap is not reached.
            Assert.Equal(i < badItem ? (text.StartsWith("1,", StringComparison.Ordinal) ? (uint)(i + 1) : 0x7A0u) : 0xEEu, cells[i]);
        }
        var bytes = Assert.Throws<MapTextException>(() => TerrainMapData.LoadMapData(Encoding.UTF8.GetBytes(text), 2, 2));
        Assert.Equal(badItem, bytes.Item);
    }

    [Fact]
    public void HugeOrGarbledTextNeverCrashes()
    {
        MainGrid(4, 4, (_, _) => 0);
        // The fixed seed gives the same bytes on each run, so a failure can be repeated. Only
        // MapTextException is accepted; another exception type fails the test.
        var random = new Random(3);
        var garbage = new byte[200_000];
        for (int round = 0; round < 20; round++)
        {
            random.NextBytes(garbage);
            try
            {
                TerrainMapData.LoadMapData(garbage, 4, 4);
            }
            catch (MapTextException)
            {
            }
        }
        // Ten million blanks before the first digit read as one item.
        var blanks = new string(' ', 10_000_000) + "7a0";
        TerrainMapData.LoadMapData(blanks, 4, 4);
        Assert.Equal(0x7A0u, TerrainMapData.Data![0, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainMapData.LoadMapData("1", 0, 4));
    }

    [Fact]
    public void TheMainGridIsRemadeWhenTheMapSizeChanges()
    {
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 4;
        // The result tells whether a new grid was made.
        Assert.True(TerrainMapData.SetMapMode(main: true, renew: false));
        var first = TerrainMapData.Data;
        // Asking to renew a main grid of unchanged size keeps the same object, while a changed
        // size brings a new one even without renew.
        Assert.False(TerrainMapData.SetMapMode(main: true, renew: true));
        Assert.Same(first, TerrainMapData.Data);
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 6;
        Assert.True(TerrainMapData.SetMapMode(main: true, renew: false));
        Assert.Equal((6, 6), (TerrainMapData.Data!.Columns, TerrainMapData.Data.Rows));
        TerrainMapData.LoadMapData(string.Join(",", Enumerable.Repeat("1", 36)), 6, 6);
        Assert.Equal(1u, TerrainMapData.Data[5, 5]);
    }
}
