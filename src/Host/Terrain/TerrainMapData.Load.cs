namespace Host.Terrain;

public sealed partial class TerrainMapData
{
    /// <summary>
    /// Fills the current grid from map text: hexadecimal words separated by single commas, white
    /// space allowed around each; item i goes to cell (i mod <paramref name="width"/>, i div width).
    /// Cells the text does not reach keep their word. <paramref name="height"/> is not used.
    /// The text is read in place (no item strings).
    /// </summary>
    /// <exception cref="MapTextException">An item is not a 32-bit hexadecimal number, or falls outside
    /// the grid; the cells before it are already written.</exception>
    public static void LoadMapData(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        LoadMapData(text.AsSpan(), width, height);
    }

    /// <inheritdoc cref="LoadMapData(string, int, int)"/>
    public static void LoadMapData(ReadOnlySpan<char> text, int width, int height)
    {
        var reader = new Reader(Current(), width);
        int i = 0;
        while (true)
        {
            int start = i;
            while (i < text.Length && IsBlank(text[i]))
            {
                i++;
            }
            uint value = 0;
            int digits = 0;
            while (i < text.Length && HexValue(text[i]) is var h and >= 0)
            {
                if (value > 0x0FFFFFFFu)
                {
                    throw reader.Fail("is wider than 32 bits", start);
                }
                value = (value << 4) | (uint)h;
                digits++;
                i++;
            }
            while (i < text.Length && IsBlank(text[i]))
            {
                i++;
            }
            if (digits == 0 || (i < text.Length && text[i] != ','))
            {
                throw reader.Fail(digits == 0 && (i >= text.Length || text[i] == ',') ? "is empty" : "is not a hexadecimal number", start);
            }
            reader.Store(value, start);
            if (i >= text.Length)
            {
                return;
            }
            i++;
        }
    }

    /// <summary>The same over UTF-8 bytes (a leading byte-order mark is skipped), as text assets hold them.</summary>
    public static void LoadMapData(ReadOnlySpan<byte> utf8, int width, int height)
    {
        var reader = new Reader(Current(), width);
        int i = utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        while (true)
        {
            int start = i;
            while (i < utf8.Length && IsBlank((char)utf8[i]))
            {
                i++;
            }
            uint value = 0;
            int digits = 0;
            while (i < utf8.Length && HexValue((char)utf8[i]) is var h and >= 0)
            {
                if (value > 0x0FFFFFFFu)
                {
                    throw reader.Fail("is wider than 32 bits", start);
                }
                value = (value << 4) | (uint)h;
                digits++;
                i++;
            }
            while (i < utf8.Length && IsBlank((char)utf8[i]))
            {
                i++;
            }
            if (digits == 0 || (i < utf8.Length && utf8[i] != (byte)','))
            {
                throw reader.Fail(digits == 0 && (i >= utf8.Length || utf8[i] == (byte)',') ? "is empty" : "is not a hexadecimal number", start);
            }
            reader.Store(value, start);
            if (i >= utf8.Length)
            {
                return;
            }
            i++;
        }
    }

    // The white space a hexadecimal number may carry: tab, line breaks, vertical tab, form feed, space.
    private static bool IsBlank(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Walks the cells in row order of the caller's width.</summary>
    private ref struct Reader
    {
        private readonly uint[,] cells;
        private readonly int width;
        private int item;
        private int x;
        private int z;

        public Reader(TerrainMapData grid, int width)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
            cells = grid.cells;
            this.width = width;
        }

        public void Store(uint value, int offset)
        {
            if (x >= cells.GetLength(1) || z >= cells.GetLength(0))
            {
                throw Fail($"names cell ({x}, {z}) outside the {cells.GetLength(1)} × {cells.GetLength(0)} grid", offset);
            }
            cells[z, x] = value;
            item++;
            if (++x == width)
            {
                x = 0;
                z++;
            }
        }

        public readonly MapTextException Fail(string what, int offset) =>
            new($"Map item {item} (at character {offset}) {what}.", item);
    }
}
