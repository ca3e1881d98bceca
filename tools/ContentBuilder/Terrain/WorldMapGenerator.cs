using System.Text;
using Engine.Rendering;
using Host.Terrain;

namespace ContentBuilder.Terrain;

/// <summary>
/// Makes the sample tile maps in the map text format: plateaus with ramps in the four slope
/// directions, lakes and dry basins, hollow patches and multi-cell decorations on ground, three
/// theme regions. Levels are decided per cell corner, so every raised or sunk cell gets the
/// auto-tile code of its corners and plateaus never touch lakes.
/// The same size and seed give the same map.
/// </summary>
public sealed class WorldMapGenerator
{
    private const uint NorthEast = 1;
    private const uint NorthWest = 2;
    private const uint SouthEast = 4;
    private const uint SouthWest = 8;

    private readonly int cols;
    private readonly int rows;
    private readonly Random random;
    private readonly sbyte[,] corners;
    private readonly uint[,] cells;
    private readonly int seed;
    private int[,]? lakes;
    private readonly List<bool> dryLakes = [];

    /// <param name="cols">Columns (x) of the map.</param>
    /// <param name="rows">Rows (z) of the map.</param>
    /// <param name="seed">Seed of the layout.</param>
    public WorldMapGenerator(int cols, int rows, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cols, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 8);
        this.cols = cols;
        this.rows = rows;
        random = new Random(seed);
        this.seed = seed;
        corners = new sbyte[rows + 1, cols + 1];
        cells = new uint[rows, cols];
    }

    /// <summary>Share of non-ground cells the generator aims at.</summary>
    public double TargetNonGround { get; init; } = 0.2;

    /// <summary>The cell words, [z, x].</summary>
    public uint[,] Cells => cells;

    /// <summary>The 1200 × 1200 sample world map.</summary>
    public static WorldMapGenerator World() => new WorldMapGenerator(1200, 1200, 1200).Generate();

    /// <summary>The 30-column sample mini-map (30 × 24).</summary>
    public static WorldMapGenerator MiniMap() => new WorldMapGenerator(30, 24, 30) { TargetNonGround = 0.25 }.Generate();

    /// <summary>The 64 × 64 tile map of the sample game's world scene.</summary>
    public static WorldMapGenerator SampleGameMap() => new WorldMapGenerator(64, 64, 11) { TargetNonGround = 0.22 }.Generate();

    /// <summary>Lays the map out; call once.</summary>
    public WorldMapGenerator Generate()
    {
        PlaceShapes();
        FindLakes();
        WriteCells();
        AddRamps();
        AddHollows();
        AddDecorations();
        return this;
    }

    /// <summary>The map text: lower-case words joined by ",", a line break after every row's last comma.</summary>
    public string ToText()
    {
        var sb = new StringBuilder(rows * cols * 4);
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < cols; x++)
            {
                sb.Append(cells[z, x].ToString("x", System.Globalization.CultureInfo.InvariantCulture));
                if (z < rows - 1 || x < cols - 1)
                {
                    sb.Append(',');
                }
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Share of cells whose terrain type is not ground.</summary>
    public double NonGroundShare()
    {
        int n = 0;
        foreach (var w in cells)
        {
            if (TerrainMapData.TerrainTypeBits.Get(w) != (uint)TerrainType.eGround)
            {
                n++;
            }
        }
        return (double)n / cells.Length;
    }

    /// <summary>A tileable ground texture of our own: value noise around a base colour.</summary>
    public static byte[] GroundTexture(int size, int seed, byte r, byte g, byte b)
    {
        var rnd = new Random(seed);
        int cellsPerSide = 8;
        var lattice = new float[cellsPerSide, cellsPerSide];
        for (int j = 0; j < cellsPerSide; j++)
        {
            for (int i = 0; i < cellsPerSide; i++)
            {
                lattice[j, i] = rnd.NextSingle();
            }
        }
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x / size * cellsPerSide;
                float fy = (float)y / size * cellsPerSide;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                int x1 = (x0 + 1) % cellsPerSide, y1 = (y0 + 1) % cellsPerSide;
                float v = Lerp(Lerp(lattice[y0, x0], lattice[y0, x1], tx), Lerp(lattice[y1, x0], lattice[y1, x1], tx), ty);
                float grain = rnd.NextSingle() * 0.12f;
                float k = 0.8f + 0.3f * v + grain;
                int at = (y * size + x) * 4;
                rgba[at] = Clamp(r * k);
                rgba[at + 1] = Clamp(g * k);
                rgba[at + 2] = Clamp(b * k);
                rgba[at + 3] = 255;
            }
        }
        return PngEncoder.Encode(size, size, rgba);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte Clamp(float v) => (byte)Math.Clamp((int)v, 0, 255);

    private void PlaceShapes()
    {
        int target = (int)(TargetNonGround * cols * rows);
        int covered = 0;
        int attempts = 0;
        int maxSide = Math.Max(4, Math.Min(20, Math.Min(cols, rows) / 3));
        while (covered < target && attempts++ < 200_000)
        {
            sbyte level = random.NextDouble() < 0.6 ? (sbyte)1 : (sbyte)-1;
            int w = random.Next(3, maxSide + 1);
            int h = random.Next(3, maxSide + 1);
            int x0 = random.Next(2, Math.Max(3, cols - w - 2));
            int z0 = random.Next(2, Math.Max(3, rows - h - 2));
            if (!CanPlace(x0, z0, w, h, level))
            {
                continue;
            }
            for (int z = z0; z <= z0 + h; z++)
            {
                for (int x = x0; x <= x0 + w; x++)
                {
                    corners[z, x] = level;
                }
            }
            // The cells that touch the raised corners: the shape's w × h cells plus its one-cell rim.
            covered += (w + 1) * (h + 1);
        }
    }

    // The corner rectangle, widened by 3, holds no corner of the other level and stays inside the map.
    private bool CanPlace(int x0, int z0, int w, int h, sbyte level)
    {
        if (x0 + w > cols - 2 || z0 + h > rows - 2)
        {
            return false;
        }
        for (int z = Math.Max(0, z0 - 3); z <= Math.Min(rows, z0 + h + 3); z++)
        {
            for (int x = Math.Max(0, x0 - 3); x <= Math.Min(cols, x0 + w + 3); x++)
            {
                if (corners[z, x] == -level)
                {
                    return false;
                }
            }
        }
        return true;
    }

    // Sunk corners that touch form one basin; about one basin in four is dry (a sunken floor with
    // no water). Drawn from a random source of its own, so the rest of the layout stays as it was.
    private void FindLakes()
    {
        var dry = new Random(seed + 1);
        lakes = new int[rows + 1, cols + 1];
        var open = new Stack<(int X, int Z)>();
        for (int z = 0; z <= rows; z++)
        {
            for (int x = 0; x <= cols; x++)
            {
                if (corners[z, x] != -1 || lakes[z, x] != 0)
                {
                    continue;
                }
                dryLakes.Add(dry.NextDouble() < 0.25);
                int label = dryLakes.Count;
                lakes[z, x] = label;
                open.Push((x, z));
                while (open.TryPop(out var c))
                {
                    foreach (var (nx, nz) in new[] { (c.X + 1, c.Z), (c.X - 1, c.Z), (c.X, c.Z + 1), (c.X, c.Z - 1) })
                    {
                        if (nx >= 0 && nz >= 0 && nx <= cols && nz <= rows && corners[nz, nx] == -1 && lakes[nz, nx] == 0)
                        {
                            lakes[nz, nx] = label;
                            open.Push((nx, nz));
                        }
                    }
                }
            }
        }
    }

    // Whether the basin of a low cell (the one of its first sunk corner) is dry.
    private bool IsDry(int x, int z)
    {
        foreach (var (cx, cz) in new[] { (x, z), (x + 1, z), (x, z + 1), (x + 1, z + 1) })
        {
            if (lakes![cz, cx] > 0)
            {
                return dryLakes[lakes[cz, cx] - 1];
            }
        }
        return false;
    }

    private void WriteCells()
    {
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < cols; x++)
            {
                uint theme = (uint)Math.Min(2, x * 3 / cols);
                uint word = 0;
                TerrainMapData.ThemeBits.Set(ref word, theme);
                uint high = Code(x, z, 1);
                uint low = Code(x, z, -1);
                if (high != 0)
                {
                    Write(ref word, TerrainType.eHigh, high, BlockType.eBlock);
                    if (high is 3 or 5 or 10 or 12 && random.NextDouble() < 0.3)
                    {
                        TerrainMapData.HighLowSideBits.Set(ref word, (uint)random.Next(2, 12));
                    }
                }
                else if (low != 0)
                {
                    // A low cell's code names its corners at ground level (0: sunk all over).
                    Write(ref word, TerrainType.eLow, ~low & 15u, BlockType.eBlock);
                    TerrainMapData.LowTypeBits.Set(ref word, (uint)(IsDry(x, z) ? LowLandType.eNone : LowLandType.eWater));
                    // Sunk below the ground sheet, which must leave the cell open.
                    TerrainMapData.BlockHollowBits.Set(ref word, 1);
                }
                else
                {
                    Write(ref word, TerrainType.eGround, 15, BlockType.eEmpty);
                }
                cells[z, x] = word;
            }
        }
    }

    private static void Write(ref uint word, TerrainType type, uint code, BlockType block)
    {
        TerrainMapData.TerrainTypeBits.Set(ref word, (uint)type);
        TerrainMapData.AutoDataBits.Set(ref word, code);
        TerrainMapData.BlockTypeBits.Set(ref word, (uint)block);
    }

    private uint Code(int x, int z, sbyte level)
    {
        uint code = 0;
        if (corners[z + 1, x + 1] == level)
        {
            code |= NorthEast;
        }
        if (corners[z + 1, x] == level)
        {
            code |= NorthWest;
        }
        if (corners[z, x + 1] == level)
        {
            code |= SouthEast;
        }
        if (corners[z, x] == level)
        {
            code |= SouthWest;
        }
        return code;
    }

    // A ramp climbs onto a plateau in one of the four slope directions (0 north, 1 west, 2 south,
    // 3 east): the plateau's edge cell whose high corners face that way becomes the steep upper
    // slope, the ground cell before it the gentle lower one.
    private void AddRamps()
    {
        int wanted = Math.Max(1, cols * rows / 4000);
        for (int n = 0, tries = 0; n < wanted && tries < wanted * 50; tries++)
        {
            uint dir = (uint)(n % 4);
            int x = random.Next(1, cols - 1);
            int z = random.Next(1, rows - 1);
            var (lx, lz) = dir switch
            {
                0 => (x, z - 1),
                1 => (x + 1, z),
                2 => (x, z + 1),
                _ => (x - 1, z),
            };
            uint edge = cells[z, x];
            if (TerrainMapData.GetTerrainType(edge) != TerrainType.eHigh || TerrainMapData.GetAutoData(edge) != TerrainUtils.GetSlopeHighAutoData(dir)
                || lx < 0 || lz < 0 || lx >= cols || lz >= rows || TerrainMapData.GetTerrainType(cells[lz, lx]) != TerrainType.eGround)
            {
                continue;
            }
            cells[z, x] = Slope(edge, 12, dir);
            cells[lz, lx] = Slope(cells[lz, lx], 3, dir);
            n++;
        }
    }

    private static uint Slope(uint word, uint code, uint dir)
    {
        Write(ref word, TerrainType.eSlope, code, BlockType.eBlock);
        TerrainMapData.SlopeDirBits.Set(ref word, dir);
        TerrainMapData.SlopeHighBits.Set(ref word, 1);
        TerrainMapData.HighLowSideBits.Set(ref word, 0);
        return word;
    }

    private void AddHollows()
    {
        int wanted = Math.Max(1, cols * rows / 20000);
        for (int n = 0; n < wanted; n++)
        {
            int w = random.Next(1, 4);
            int h = random.Next(1, 4);
            int x0 = random.Next(0, cols - w);
            int z0 = random.Next(0, rows - h);
            for (int z = z0; z < z0 + h; z++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    if (TerrainMapData.GetTerrainType(cells[z, x]) == TerrainType.eGround && !TerrainMapData.HasDecorate(cells[z, x]))
                    {
                        TerrainMapData.BlockHollowBits.Set(ref cells[z, x], 1);
                    }
                }
            }
        }
    }

    // Decorations of the sample bundles on free ground, each of its theme region's kinds
    // (TerrainSampleContent.Decorations, ids as the terrain resources give them): a root with the
    // id, covered cells with the distances back to it. The block type follows the kind: blocking,
    // decoration, road (passable), or free (buildable).
    private void AddDecorations()
    {
        var byTheme = new List<(SampleDeco Deco, uint Id, int W, int H)>[3];
        for (int t = 0; t < 3; t++)
        {
            byTheme[t] = [.. TerrainSampleContent.Decorations.Where(d => (int)d.Theme == t)
                .Select(d => (d, TerrainSampleContent.IdOf(d), TerrainDecoInfo.Footprint(d.Model).X, TerrainDecoInfo.Footprint(d.Model).Z))];
        }
        int wanted = Math.Max(2, cols * rows / 400);
        for (int n = 0; n < wanted; n++)
        {
            int x0 = random.Next(0, cols);
            int z0 = random.Next(0, rows);
            var kinds = byTheme[Math.Min(2, x0 * 3 / cols)];
            var (deco, id, w, h) = kinds[random.Next(0, kinds.Count)];
            if (x0 + w > cols || z0 + h > rows || !FreeGround(x0, z0, w, h))
            {
                continue;
            }
            var block = deco.Type switch
            {
                DecorateType.eBlock => BlockType.eBlock,
                DecorateType.eRoad => BlockType.eRoad,
                DecorateType.eDecoFree => BlockType.eEmpty,
                _ => BlockType.eDeco,
            };
            for (int z = z0; z < z0 + h; z++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    ref uint word = ref cells[z, x];
                    TerrainMapData.BlockTypeBits.Set(ref word, (uint)block);
                    TerrainMapData.DecoTypeBits.Set(ref word, (uint)deco.Type);
                    if (x == x0 && z == z0)
                    {
                        TerrainMapData.DecoStateBits.Set(ref word, (uint)DecorateState.eRoot);
                        TerrainMapData.DecoIdBits.Set(ref word, id);
                    }
                    else
                    {
                        TerrainMapData.DecoStateBits.Set(ref word, (uint)DecorateState.eOffset);
                        TerrainMapData.DecoOffsetXBits.Set(ref word, (uint)(x - x0));
                        TerrainMapData.DecoOffsetZBits.Set(ref word, (uint)(z - z0));
                    }
                }
            }
        }
    }

    private bool FreeGround(int x0, int z0, int w, int h)
    {
        for (int z = z0; z < z0 + h; z++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                uint word = cells[z, x];
                // Covered cells hold no id, so the whole decoration block is asked.
                if (TerrainMapData.GetTerrainType(word) != TerrainType.eGround || TerrainMapData.DecoAllBits.Get(word) != 0
                    || TerrainMapData.BlockHollowBits.Get(word) != 0)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
