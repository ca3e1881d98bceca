using System.Text;

namespace Host.Terrain;

/// <summary>
/// One grid of packed cell words, indexed [z, x], and the static state of the world map and the
/// mini-map: which grid is current and the read and write operation of every field of a cell.
/// Every per-cell operation addresses the current grid (<see cref="Data"/>); a cell outside it, or no
/// current grid at all, is a caller error. Main thread only; the per-cell operations allocate nothing.
/// </summary>
public sealed partial class TerrainMapData
{
    public static readonly TerrainBit BlockTypeBits = new(0, 2);
    public static readonly TerrainBit BlockHollowBits = new(2, 1);
    public static readonly TerrainBit ThemeBits = new(3, 2);
    public static readonly TerrainBit TerrainTypeBits = new(5, 2);
    public static readonly TerrainBit AutoDataBits = new(7, 4);
    public static readonly TerrainBit SlopeDirBits = new(11, 2);
    public static readonly TerrainBit SlopeHighBits = new(13, 1);
    public static readonly TerrainBit LowTypeBits = new(14, 2);
    public static readonly TerrainBit HighLowSideBits = new(16, 4);
    public static readonly TerrainBit DecoStateBits = new(20, 1);
    public static readonly TerrainBit DecoTypeBits = new(21, 2);
    public static readonly TerrainBit DecoOffsetXBits = new(23, 4);
    public static readonly TerrainBit DecoOffsetZBits = new(27, 4);
    public static readonly TerrainBit DecoIdBits = DecoOffsetXBits | DecoOffsetZBits;
    public static readonly TerrainBit DecoAllBits = DecoIdBits | DecoStateBits | DecoTypeBits;

    /// <summary>The word <see cref="ClearMap"/> writes: ground with auto code 15.</summary>
    public const uint GroundWord = 0x7A0;

    internal static TerrainMapData? mainMap;
    internal static TerrainMapData? miniMap;
    private static bool isMainMode;

    /// <summary>The cell words, [rows, columns].</summary>
    public readonly uint[,] cells;

    /// <summary>A grid of the map size that holds now (<see cref="TerrainUtils.MapRowSize"/> × <see cref="TerrainUtils.MapColSize"/>).</summary>
    public TerrainMapData()
        : this(TerrainUtils.MapRowSize, TerrainUtils.MapColSize)
    {
    }

    /// <summary>A grid of <paramref name="rows"/> × <paramref name="columns"/> zero words.</summary>
    public TerrainMapData(int rows, int columns)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        ArgumentOutOfRangeException.ThrowIfNegative(columns);
        cells = new uint[rows, columns];
    }

    /// <summary>Raised by <see cref="SetTerrainType"/> and <see cref="SetLowType"/> after the write, with the cell.</summary>
    public static event Action<int, int>? OnGridXZUpdate;

    /// <summary>Rows (z) of this grid.</summary>
    public int Rows => cells.GetLength(0);

    /// <summary>Columns (x) of this grid.</summary>
    public int Columns => cells.GetLength(1);

    /// <summary>The raw word of cell (x, z).</summary>
    public uint this[int x, int z]
    {
        get => cells[z, x];
        set => cells[z, x] = value;
    }

    /// <summary>The world map's grid when in main mode, else the mini-map's; null before any load.</summary>
    public static TerrainMapData? Data => isMainMode ? mainMap : miniMap;

    /// <summary>True when <see cref="Data"/> is the world map's grid.</summary>
    public static bool IsMainMode => isMainMode;

    /// <summary>Name of the map last loaded into the world map's grid.</summary>
    public static string? MapName { get; set; }

    /// <summary>Name of the map last loaded into the mini-map's grid.</summary>
    public static string? MiniMapName { get; set; }

    /// <summary>True when (x, z) is a cell of the current grid (false without one).</summary>
    public static bool InGrid(int x, int z)
    {
        var d = Data;
        return d != null && (uint)x < (uint)d.cells.GetLength(1) && (uint)z < (uint)d.cells.GetLength(0);
    }

    /// <summary>
    /// Chooses the current grid. Main mode creates the world map's grid when there is none, or when
    /// the map size (<see cref="TerrainUtils.MapRowSize"/>, <see cref="TerrainUtils.MapColSize"/>) no
    /// longer matches it, so reads never pass its end. Mini-map mode creates a new grid when there is
    /// none, when <paramref name="renew"/> is set, or when the size no longer matches.
    /// </summary>
    /// <returns>True when a new grid was made.</returns>
    public static bool SetMapMode(bool main, bool renew)
    {
        isMainMode = main;
        if (main)
        {
            if (mainMap == null || mainMap.Rows != TerrainUtils.MapRowSize || mainMap.Columns != TerrainUtils.MapColSize)
            {
                mainMap = new TerrainMapData();
                return true;
            }
            return false;
        }
        if (miniMap == null || renew || miniMap.Rows != TerrainUtils.MapRowSize || miniMap.Columns != TerrainUtils.MapColSize)
        {
            miniMap = new TerrainMapData();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Drops both grids and forgets the loaded names, so the next load of any name reads its file
    /// again instead of drawing an empty grid.
    /// </summary>
    public static void ReleaseData()
    {
        mainMap = null;
        miniMap = null;
        MapName = null;
        MiniMapName = null;
    }

    /// <summary>Back to the start state (no grids, mini-map mode, no names, no subscribers); for tests.</summary>
    internal static void ResetState()
    {
        ReleaseData();
        isMainMode = false;
        OnGridXZUpdate = null;
    }

    /// <summary>
    /// The first <paramref name="n"/> rows and columns of the current grid as map text: lower-case
    /// hexadecimal words joined by ",".
    /// </summary>
    public static string GetMapData(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        var d = Current();
        var sb = new StringBuilder(n * n * 4);
        Span<char> digits = stackalloc char[8];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                d.cells[z, x].TryFormat(digits, out int written, "x", System.Globalization.CultureInfo.InvariantCulture);
                sb.Append(digits[..written]).Append(',');
            }
        }
        sb.Length--;
        return sb.ToString();
    }

    /// <summary>The block types of the whole current grid: one line per row, values joined by ",".</summary>
    public static string LogicMapDesc
    {
        get
        {
            var d = Current();
            var sb = new StringBuilder(d.Rows * (d.Columns * 2 + 1));
            for (int z = 0; z < d.Rows; z++)
            {
                for (int x = 0; x < d.Columns; x++)
                {
                    if (x > 0)
                    {
                        sb.Append(',');
                    }
                    sb.Append((char)('0' + BlockTypeBits.Get(d.cells[z, x])));
                }
                sb.Append('\n');
            }
            return sb.ToString();
        }
    }

    /// <summary>Every cell of the current grid becomes ground with auto code 15; raises <see cref="OnGridXZUpdate"/> per cell.</summary>
    public static void ClearMap()
    {
        var d = Current();
        for (int z = 0; z < d.Rows; z++)
        {
            for (int x = 0; x < d.Columns; x++)
            {
                d.cells[z, x] = 0;
                SetTerrainType(x, z, TerrainType.eGround);
                SetAutoData(x, z, 15);
            }
        }
    }

    // ---- per-field accessors ----

    public static BlockType GetBlockType(int x, int z) => (BlockType)BlockTypeBits.Get(Word(x, z));
    public static BlockType GetBlockType(uint word) => (BlockType)BlockTypeBits.Get(word);
    public static void SetBlockType(int x, int z, BlockType value) => BlockTypeBits.Set(ref Cell(x, z), (uint)value);

    public static bool IsBlockHollow(int x, int z) => BlockHollowBits.Get(Word(x, z)) == 1;
    public static void SetBlockHollow(int x, int z, bool value) => BlockHollowBits.Set(ref Cell(x, z), value ? 1u : 0u);

    public static uint GetTheme(int x, int z) => ThemeBits.Get(Word(x, z));
    public static uint GetTheme(uint word) => ThemeBits.Get(word);
    public static void SetTheme(int x, int z, uint value) => ThemeBits.Set(ref Cell(x, z), value);

    public static TerrainType GetTerrainType(int x, int z) => (TerrainType)TerrainTypeBits.Get(Word(x, z));
    public static TerrainType GetTerrainType(uint word) => (TerrainType)TerrainTypeBits.Get(word);

    /// <summary>Writes the terrain type, then raises <see cref="OnGridXZUpdate"/>.</summary>
    public static void SetTerrainType(int x, int z, TerrainType value)
    {
        TerrainTypeBits.Set(ref Cell(x, z), (uint)value);
        OnGridXZUpdate?.Invoke(x, z);
    }

    public static uint GetAutoData(int x, int z) => AutoDataBits.Get(Word(x, z));
    public static uint GetAutoData(uint word) => AutoDataBits.Get(word);
    public static void SetAutoData(int x, int z, uint value) => AutoDataBits.Set(ref Cell(x, z), value);

    public static uint GetSlopeDir(int x, int z) => SlopeDirBits.Get(Word(x, z));
    public static uint GetSlopeDir(uint word) => SlopeDirBits.Get(word);
    public static void SetSlopeDir(int x, int z, uint value) => SlopeDirBits.Set(ref Cell(x, z), value);

    public static bool GetSlopeHighLow(int x, int z) => SlopeHighBits.Get(Word(x, z)) == 1;
    public static bool GetSlopeHighLow(uint word) => SlopeHighBits.Get(word) == 1;
    public static void SetSlopeHighLow(int x, int z, bool value) => SlopeHighBits.Set(ref Cell(x, z), value ? 1u : 0u);

    public static LowLandType GetLowType(int x, int z) => (LowLandType)LowTypeBits.Get(Word(x, z));
    public static LowLandType GetLowType(uint word) => (LowLandType)LowTypeBits.Get(word);

    /// <summary>Writes the low-land kind, then raises <see cref="OnGridXZUpdate"/>.</summary>
    public static void SetLowType(int x, int z, LowLandType value)
    {
        LowTypeBits.Set(ref Cell(x, z), (uint)value);
        OnGridXZUpdate?.Invoke(x, z);
    }

    public static HighLowSideType GetHighLowSideType(int x, int z) => (HighLowSideType)HighLowSideBits.Get(Word(x, z));
    public static HighLowSideType GetHighLowSideType(uint word) => (HighLowSideType)HighLowSideBits.Get(word);
    public static void SetHighLowSideType(int x, int z, HighLowSideType value) => HighLowSideBits.Set(ref Cell(x, z), (uint)value);

    public static DecorateState GetDecorateState(int x, int z) => (DecorateState)DecoStateBits.Get(Word(x, z));
    public static DecorateState GetDecorateState(uint word) => (DecorateState)DecoStateBits.Get(word);
    public static void SetDecorateState(int x, int z, DecorateState value) => DecoStateBits.Set(ref Cell(x, z), (uint)value);

    public static DecorateType GetDecorateType(int x, int z) => (DecorateType)DecoTypeBits.Get(Word(x, z));
    public static DecorateType GetDecorateType(uint word) => (DecorateType)DecoTypeBits.Get(word);
    public static void SetDecorateType(int x, int z, DecorateType value) => DecoTypeBits.Set(ref Cell(x, z), (uint)value);

    public static uint GetDecorateID(int x, int z) => DecoIdBits.Get(Word(x, z));
    public static uint GetDecorateID(uint word) => DecoIdBits.Get(word);
    public static void SetDecorateID(int x, int z, uint value) => DecoIdBits.Set(ref Cell(x, z), value);

    /// <summary>True on a decoration's root and on every cell it covers (the id field is never 0 there).</summary>
    public static bool HasDecorate(int x, int z) => DecoIdBits.Get(Word(x, z)) != 0;
    public static bool HasDecorate(uint word) => DecoIdBits.Get(word) != 0;

    /// <summary>On a covered cell: writes the distances back to the decoration's root.</summary>
    public static void SetDecorateOffsetXZ(int x, int z, uint dx, uint dz)
    {
        ref uint w = ref Cell(x, z);
        DecoOffsetXBits.Set(ref w, dx);
        DecoOffsetZBits.Set(ref w, dz);
    }

    public static void GetDecorateOffsetXZ(int x, int z, out uint dx, out uint dz)
    {
        uint w = Word(x, z);
        dx = DecoOffsetXBits.Get(w);
        dz = DecoOffsetZBits.Get(w);
    }

    /// <summary>The root of the decoration covering (x, z): the cell minus its stored distances.</summary>
    public static void GetDecorateRootXZ(int x, int z, out int rootX, out int rootZ)
    {
        GetDecorateOffsetXZ(x, z, out uint dx, out uint dz);
        rootX = x - (int)dx;
        rootZ = z - (int)dz;
    }

    /// <summary>Clears the decoration block (state, type, id) and keeps the rest of the word.</summary>
    public static void RemoveDecorate(int x, int z) => DecoAllBits.Set(ref Cell(x, z), 0);

    /// <summary>The word of cell (x, z) of the current grid.</summary>
    /// <exception cref="InvalidOperationException">No current grid.</exception>
    /// <exception cref="IndexOutOfRangeException">The cell is outside the grid.</exception>
    public static uint Word(int x, int z) => Current().cells[z, x];

    private static ref uint Cell(int x, int z) => ref Current().cells[z, x];

    private static TerrainMapData Current() =>
        Data ?? throw new InvalidOperationException(isMainMode ? "No world map grid is loaded." : "No mini-map grid is loaded.");
}
