/*
 * Stores the state of each battle map cell in one uint and converts the whole grid to
 * '#'-separated text and back. The static accessors take x, then z, find the grid through Cur and
 * read or replace one bit field, so CreateNewMapData or a successful LoadMapData must come first;
 * the overloads taking a raw cell value need no grid. Loading runs TryParse, makes a new grid
 * current, clears it and copies the parsed values in. OnGridXZUpdate is raised only by
 * SetTerrainType, which ClearMap calls for every cell.
 */
using System.Globalization;
using System.Text;
using Host.Core.Logging;

namespace Host.Battle;

/// <summary>
/// The battle grid: packed 32-bit cells indexed [z, x], with its size and texture offsets. One grid is
/// current at a time, reached through the static accessors. Setters cut each value to its field's
/// width, so a value never spills into the neighbouring field. Main thread only.
/// </summary>
public sealed partial class TDMapData
{
    /// <summary>
    /// Each field is given as its first bit and its width, and the next starts where it ends: 0 + 2
    /// = 2, 2 + 4 = 6. Saved texts hold the raw cells, so moving a field changes the meaning of
    /// existing texts.
    /// </summary>
    public static readonly TDBitData TerrainTypeBits = new(0, 2);
    public static readonly TDBitData AutoDataBits = new(2, 4);
    public static readonly TDBitData BlockBits = new(6, 1);
    public static readonly TDBitData TowerPlaceBits = new(7, 1);
    public static readonly TDBitData HollowBits = new(8, 1);
    public static readonly TDBitData EnterExitBits = new(9, 2);
    public static readonly TDBitData SlopeDirBits = new(11, 2);
    public static readonly TDBitData SlopeHighBits = new(13, 1);
    public static readonly TDBitData DecoStateBits = new(16, 1);
    public static readonly TDBitData DecoOffsetXBits = new(17, 4);
    public static readonly TDBitData DecoOffsetZBits = new(21, 4);
    /// <summary>
    /// The id is the two offset fields taken together, so writing an id replaces both offsets and
    /// writing an offset changes the id.
    /// </summary>
    public static readonly TDBitData DecoIdBits = DecoOffsetXBits | DecoOffsetZBits;
    public static readonly TDBitData DecoAllBits = DecoIdBits | DecoStateBits;

    /// <summary>Most cells a grid may hold (a battle map is small; a hostile header must not allocate gigabytes).</summary>
    public const int MaxCells = 1 << 22;

    /// <summary>Raised when a cell's terrain type is set, with its x and z.</summary>
    public static event Action<int, int>? OnGridXZUpdate;

    /// <summary>
    /// The theme indices and MapName belong to no grid: creating, loading or releasing one leaves
    /// them unchanged, unlike the texture indices, which start at 0 in each new grid.
    /// </summary>
    public static int groundThemeIndex { get; set; }
    public static int underThemeIndex { get; set; }

    /// <summary>
    /// The row z comes first, the reverse of the accessors' argument order; writing here directly
    /// raises no update.
    /// </summary>
    public readonly uint[,] cells;
    private int width = 32;
    private int height = 32;
    private float uOffset;
    private float vOffset;
    private int texIndexGround;
    private int texIndexLow;

    public TDMapData(int width, int height)
    {
        // The product is taken as long so that a huge size cannot wrap to a small one. Zero is
        // allowed and gives an empty grid. TryParse applies the same limits, so a parsed header
        // passes.
        if (width < 0 || height < 0 || (long)width * height > MaxCells)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a battle grid of " + width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture) + " cells");
        }
        cells = new uint[height, width];
        this.width = width;
        this.height = height;
    }

    /// <summary>The current grid, or null.</summary>
    public static TDMapData? Current { get; private set; }

    /// <summary>
    /// Null without a grid, where the accessors built on Cur throw.
    /// </summary>
    public static TDMapData? Data => Current;

    public static string MapName { get; set; } = string.Empty;

    /// <summary>
    /// Reads or writes the whole packed cell, all fields at once, without raising OnGridXZUpdate.
    /// </summary>
    public uint this[int x, int z]
    {
        get => cells[z, x];
        set => cells[z, x] = value;
    }

    /// <summary>
    /// The new cells are all 0 and no update is raised; call ClearMap for ground cells. If the size
    /// is refused, the exception comes before the assignment and the old grid stays current.
    /// </summary>
    public static void CreateNewMapData(int width, int height) => Current = new TDMapData(width, height);

    public static void ReleaseData() => Current = null;

    /// <summary>
    /// Setting this changes the recorded size that ClearMap and GetMapData loop over; the array
    /// keeps the dimensions it was allocated with.
    /// </summary>
    public static int MapWidth { get => Cur.width; set => Cur.width = value; }

    public static int MapHeight { get => Cur.height; set => Cur.height = value; }

    public static float UOffset { get => Cur.uOffset; set => Cur.uOffset = value; }

    public static float VOffset { get => Cur.vOffset; set => Cur.vOffset = value; }

    public static int TexIndex_Ground { get => Cur.texIndexGround; set => Cur.texIndexGround = value; }

    public static int TexIndex_Low { get => Cur.texIndexLow; set => Cur.texIndexLow = value; }

    private static TDMapData Cur => Current ?? throw new InvalidOperationException("no battle grid");

    private static uint Get(int x, int z, TDBitData f) => f.Get(Cur.cells[z, x]);

    private static void Set(int x, int z, TDBitData f, uint value)
    {
        var c = Cur.cells;
        // Read, change one field, write back: the cell's other fields keep their bits.
        c[z, x] = f.Set(c[z, x], value);
    }

    public static bool IsBlock(int x, int z) => Get(x, z, BlockBits) == 1;

    public static void SetBlock(int x, int z, bool value) => Set(x, z, BlockBits, value ? 1u : 0u);

    public static bool IsHollow(int x, int z) => Get(x, z, HollowBits) == 1;

    public static void SetHollow(int x, int z, bool value) => Set(x, z, HollowBits, value ? 1u : 0u);

    public static bool IsTowerPlace(int x, int z) => Get(x, z, TowerPlaceBits) == 1;

    public static bool IsTowerPlace(uint cell) => TowerPlaceBits.Get(cell) == 1;

    public static void SetTowerPlace(int x, int z, bool value) => Set(x, z, TowerPlaceBits, value ? 1u : 0u);

    public static bool GetSlopeHighLow(int x, int z) => Get(x, z, SlopeHighBits) == 1;

    public static bool GetSlopeHighLow(uint cell) => SlopeHighBits.Get(cell) == 1;

    public static void SetSlopeHighLow(int x, int z, bool value) => Set(x, z, SlopeHighBits, value ? 1u : 0u);

    public static uint GetAutoData(int x, int z) => Get(x, z, AutoDataBits);

    public static uint GetAutoData(uint cell) => AutoDataBits.Get(cell);

    public static void SetAutoData(int x, int z, uint value) => Set(x, z, AutoDataBits, value);

    public static uint GetSlopeDir(int x, int z) => Get(x, z, SlopeDirBits);

    public static uint GetSlopeDir(uint cell) => SlopeDirBits.Get(cell);

    public static void SetSlopeDir(int x, int z, uint value) => Set(x, z, SlopeDirBits, value);

    public static int GetTerrainType(int x, int z) => (int)Get(x, z, TerrainTypeBits);

    public static int GetTerrainType(uint cell) => (int)TerrainTypeBits.Get(cell);

    /// <summary>Writes the terrain type, then raises <see cref="OnGridXZUpdate"/>.</summary>
    public static void SetTerrainType(int x, int z, int value)
    {
        // Stored before the event so that handlers already read the new type. The field has two
        // bits, so a value of 5 is kept as 1. The event is raised even when the type does not
        // change.
        Set(x, z, TerrainTypeBits, (uint)value);
        OnGridXZUpdate?.Invoke(x, z);
    }

    public static int GetDecorateState(int x, int z) => (int)Get(x, z, DecoStateBits);

    public static int GetDecorateState(uint cell) => (int)DecoStateBits.Get(cell);

    public static void SetDecorateState(int x, int z, int value) => Set(x, z, DecoStateBits, (uint)value);

    public static uint GetDecorateID(int x, int z) => Get(x, z, DecoIdBits);

    public static uint GetDecorateID(uint cell) => DecoIdBits.Get(cell);

    public static void SetDecorateID(int x, int z, uint value) => Set(x, z, DecoIdBits, value);

    /// <summary>A decoration stands here: an id and the tower-place flag.</summary>
    public static bool HasDecorate(int x, int z) => HasDecorate(Cur.cells[z, x]);

    public static bool HasDecorate(uint cell) => DecoIdBits.Get(cell) != 0 && IsTowerPlace(cell);

    /// <summary>
    /// Entry and exit are values of one field, so marking a cell as one replaces the other, and
    /// RemoveEnterExit clears either.
    /// </summary>
    public static void AddEnter(int x, int z) => Set(x, z, EnterExitBits, (uint)TDEnterExit.eEnter);

    public static void AddExit(int x, int z) => Set(x, z, EnterExitBits, (uint)TDEnterExit.eExit);

    public static void RemoveEnterExit(int x, int z) => Set(x, z, EnterExitBits, 0u);

    public static bool IsEnter(int x, int z) => Get(x, z, EnterExitBits) == (uint)TDEnterExit.eEnter;

    public static bool IsExit(int x, int z) => Get(x, z, EnterExitBits) == (uint)TDEnterExit.eExit;

    public static void SetDecorateOffsetXZ(int x, int z, uint offsetX, uint offsetZ)
    {
        // Four bits per offset: 0 to 15 fit, and 16 would be cut to 0.
        Set(x, z, DecoOffsetXBits, offsetX);
        Set(x, z, DecoOffsetZBits, offsetZ);
    }

    public static void GetDecorateOffsetXZ(int x, int z, out uint offsetX, out uint offsetZ)
    {
        offsetX = Get(x, z, DecoOffsetXBits);
        offsetZ = Get(x, z, DecoOffsetZBits);
    }

    /// <summary>The root cell of the decoration covering (x, z).</summary>
    public static void GetDecorateRootXZ(int x, int z, out int rootX, out int rootZ)
    {
        GetDecorateOffsetXZ(x, z, out uint ox, out uint oz);
        // The offsets are how far the cell lies from the root towards larger x and z: cell (7, 5)
        // with offsets 2 and 1 has its root at (5, 4).
        rootX = x - (int)ox;
        rootZ = z - (int)oz;
    }

    /// <summary>
    /// Clears the id, and with it both offsets, and the state in one write; the tower-place flag
    /// stays as it is.
    /// </summary>
    public static void RemoveDecorate(int x, int z) => Set(x, z, DecoAllBits, 0u);

    /// <summary>Every cell ground with full corner data, column by column (raising the update per cell).</summary>
    public static void ClearMap()
    {
        var g = Cur;
        for (int x = 0; x < g.width; x++)
        {
            for (int z = 0; z < g.height; z++)
            {
                // Zeroing the whole cell first also drops bits that no field covers. The update is
                // raised before the corner data is written, so a handler sees 0 there.
                g.cells[z, x] = 0;
                SetTerrainType(x, z, (int)TDTerrainType.eGround);
                // 15 sets all four bits of the field.
                SetAutoData(x, z, 15);
            }
        }
    }

    /// <summary>The text form of the current grid: width#height#u#v#cells in lower-case hex, row after row.</summary>
    public static string GetMapData()
    {
        var g = Cur;
        // Only a starting capacity, at three characters per cell for a comma and two hex digits;
        // the builder grows for longer values.
        var sb = new StringBuilder(16 + g.width * g.height * 3);
        // Invariant culture and "R" let TryParse read back the same numbers whatever the system's
        // decimal separator. A 2 x 1 grid with zero offsets and cells 3c and 3d gives
        // 2#1#0#0#3c,3d.
        sb.Append(g.width.ToString(CultureInfo.InvariantCulture)).Append('#')
            .Append(g.height.ToString(CultureInfo.InvariantCulture)).Append('#')
            .Append(g.uOffset.ToString("R", CultureInfo.InvariantCulture)).Append('#')
            .Append(g.vOffset.ToString("R", CultureInfo.InvariantCulture)).Append('#');
        for (int z = 0; z < g.height; z++)
        {
            for (int x = 0; x < g.width; x++)
            {
                // The comma goes before every cell but the first; a trailing one would count as
                // another, empty cell and make TryParse fail.
                if (x > 0 || z > 0)
                {
                    sb.Append(',');
                }
                sb.Append(g.cells[z, x].ToString("x", CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads the text form into a new grid that becomes current only when the whole text is good; a bad
    /// text is logged and leaves the current grid as it was. True when loaded.
    /// </summary>
    public static bool LoadMapData(string text)
    {
        if (!TryParse(text, out var header, out var cellValues, out var error))
        {
            Logger.LogError("Battle grid: " + error);
            return false;
        }
        Current = new TDMapData(header.Width, header.Height) { uOffset = header.U, vOffset = header.V };
        // Works on Current, so it must follow the assignment, and it must precede the copy, which
        // it would otherwise erase. Cells the text does not supply stay as cleared here.
        ClearMap();
        var g = Current;
        for (int i = 0; i < cellValues.Length; i++)
        {
            // Undoes the row order of GetMapData: with width 3, value 5 lands at z = 1, x = 2. A
            // width of 0 never divides, since TryParse then allows no cells. These raw writes
            // raise no update, so handlers have only heard of the cleared ground.
            g.cells[i / g.width, i % g.width] = cellValues[i];
        }
        return true;
    }
}
