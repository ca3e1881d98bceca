namespace Host.Terrain.Procedural;

/// <summary>
/// Rasterises the alliance territory (rectangles in map grids) into neighbour-bit cell codes around the
/// view and answers how strongly a world point lies inside it. Main thread only.
/// </summary>
public sealed class AllianceMap
{
    /// <summary>Side masks: previous row, next row, previous column, next column.</summary>
    internal const int PrevRowSide = 145, NextRowSide = 98, PrevColSide = 196, NextColSide = 56;

    private const int NoMinimum = 1_000_000;

    private static readonly int[] edgeCodes = [42, 70, 25, 133, 110, 157, 59, 199];

    private readonly int rows;
    private readonly int cols;
    private int minX = NoMinimum;
    private int minY = NoMinimum;
    private readonly int[] cells;
    private int[] lastRects = [];

    /// <summary>Set by a build that changed the raster; the terrain clears it after its meshes were rebuilt.</summary>
    public bool changed;

    /// <summary>A raster four times the view's grid rows and columns.</summary>
    public AllianceMap(int viewRows, int viewCols)
    {
        rows = 4 * Math.Max(1, viewRows);
        cols = 4 * Math.Max(1, viewCols);
        cells = new int[rows * cols];
    }

    /// <summary>Raster rows.</summary>
    public int Rows => rows;

    /// <summary>Raster columns.</summary>
    public int Cols => cols;

    /// <summary>
    /// Rebuilds the raster from records (x, y, w, h) in map grids; true when it changed. The array is
    /// sorted in place. Rectangles are clipped to the raster counted from the smallest x and y.
    /// </summary>
    public bool Build(int[]? rects)
    {
        rects ??= [];
        if (rects.Length == 0 && lastRects.Length == 0)
        {
            return false;
        }
        int count = rects.Length / 4;
        SortRects(rects, count);
        if (rects.AsSpan().SequenceEqual(lastRects))
        {
            return false;
        }
        // Kept as a copy (the caller may reuse its array); the buffer is reused while the length holds.
        if (lastRects.Length != rects.Length)
        {
            lastRects = new int[rects.Length];
        }
        rects.CopyTo(lastRects, 0);
        Array.Clear(cells);
        minX = NoMinimum;
        minY = NoMinimum;
        for (int i = 0; i < count; i++)
        {
            minX = Math.Min(minX, rects[i * 4]);
            minY = Math.Min(minY, rects[i * 4 + 1]);
        }
        for (int i = 0; i < count; i++)
        {
            Paint(rects[i * 4], rects[i * 4 + 1], rects[i * 4 + 2], rects[i * 4 + 3]);
        }
        for (int i = 0; i < count; i++)
        {
            Stitch(rects[i * 4], rects[i * 4 + 1], rects[i * 4 + 2], rects[i * 4 + 3]);
        }
        changed = true;
        return true;
    }

    /// <summary>The code of map cell (cx, cy); 0 outside the raster.</summary>
    public int GetCell(int cx, int cy)
    {
        long lx = (long)cx - minX, ly = (long)cy - minY;
        return lx < 0 || lx >= cols || ly < 0 || ly >= rows ? 0 : cells[lx + ly * cols];
    }

    /// <summary>Coverage 0..1 of the world point: 1 inside, ramping up within two thirds of a grid from the border.</summary>
    public float GetCoverage(float x, float y, float gridSize)
    {
        float gx = x / gridSize, gy = y / gridSize;
        int cx = CellOf(gx), cy = CellOf(gy);
        int c = GetCell(cx, cy);
        if (c <= 0)
        {
            return 0f;
        }
        if (c == 255)
        {
            return 1f;
        }
        float fx = gx - cx, fy = gy - cy;
        float best = 0f;
        for (int i = 0; i < edgeCodes.Length; i++)
        {
            int code = edgeCodes[i];
            if ((c & code) == code)
            {
                best = MathF.Max(best, Ramp(i, fx, fy));
            }
        }
        return MathF.Min(best, 1f);
    }

    /// <summary>True when the cell under the point is in the territory.</summary>
    public bool IsInside(float x, float y, float gridSize) => GetCell(CellOf(x / gridSize), CellOf(y / gridSize)) != 0;

    // Floor, so exact negative multiples land in their own cell.
    private static int CellOf(float g) => float.IsFinite(g) ? (int)Math.Clamp(MathF.Floor(g), int.MinValue / 2, int.MaxValue / 2) : int.MinValue / 2;

    private static float Ramp(int index, float fx, float fy) => index switch
    {
        0 => 1.5f * MathF.Min(fx, fy),
        1 => 1.5f * MathF.Min(fy, 1f - fx),
        2 => 1.5f * MathF.Min(fx, 1f - fy),
        3 => 1.5f * MathF.Min(1f - fx, 1f - fy),
        4 => 1.5f * fy,
        5 => 1.5f * (1f - fy),
        6 => 1.5f * fx,
        _ => 1.5f * (1f - fx),
    };

    private static void SortRects(int[] r, int count)
    {
        for (int i = 0; i < count - 1; i++)
        {
            int min = i;
            for (int j = i + 1; j < count; j++)
            {
                int jx = r[j * 4], mx = r[min * 4];
                if (jx < mx || (jx == mx && r[j * 4 + 1] < r[min * 4 + 1]))
                {
                    min = j;
                }
            }
            if (min != i)
            {
                for (int k = 0; k < 4; k++)
                {
                    (r[i * 4 + k], r[min * 4 + k]) = (r[min * 4 + k], r[i * 4 + k]);
                }
            }
        }
    }

    private static int PlaceCode(int m, int g, int w, int h)
    {
        bool first = g == 0, last = g == w - 1;
        if (m == 0)
        {
            return first ? 42 : last ? 70 : 110;
        }
        if (m == h - 1)
        {
            return first ? 25 : last ? 133 : 157;
        }
        return first ? 59 : last ? 199 : 255;
    }

    // The part of a record's rows or columns that lies inside the raster.
    private static (int from, int to) Clip(int origin, int min, int size, int extent)
    {
        long local = (long)origin - min;
        long from = Math.Max(0, -local);
        long to = Math.Min(size, extent - local);
        return from >= to ? (0, 0) : ((int)from, (int)to);
    }

    private void Paint(int x, int y, int w, int h)
    {
        var (g0, g1) = Clip(x, minX, w, cols);
        var (m0, m1) = Clip(y, minY, h, rows);
        for (int m = m0; m < m1; m++)
        {
            int row = y - minY + m;
            for (int g = g0; g < g1; g++)
            {
                cells[x - minX + g + row * cols] |= PlaceCode(m, g, w, h);
            }
        }
    }

    private void Stitch(int x, int y, int w, int h)
    {
        var (g0, g1) = Clip(x, minX, w, cols);
        var (m0, m1) = Clip(y, minY, h, rows);
        for (int m = m0; m < m1; m++)
        {
            bool edgeRow = m == 0 || m == h - 1;
            for (int g = g0; g < g1; g++)
            {
                if (!edgeRow && g != 0 && g != w - 1)
                {
                    // Only the border cells take over their neighbours' bits.
                    g = Math.Max(g, w - 2);
                    continue;
                }
                int cx = x - minX + g, cy = y - minY + m;
                int o = cells[cx + cy * cols];
                if (m == 0)
                {
                    o |= PrevRowSide & MergeNeighbour(cx, cy - 1, o & NextRowSide);
                }
                else if (m == h - 1)
                {
                    o |= NextRowSide & MergeNeighbour(cx, cy + 1, o & PrevRowSide);
                }
                if (g == 0)
                {
                    o |= PrevColSide & MergeNeighbour(cx - 1, cy, o & NextColSide);
                }
                else if (g == w - 1)
                {
                    o |= NextColSide & MergeNeighbour(cx + 1, cy, o & PrevColSide);
                }
                cells[cx + cy * cols] |= o;
            }
        }
    }

    private int MergeNeighbour(int cx, int cy, int bits)
    {
        if (cx < 0 || cx >= cols || cy < 0 || cy >= rows)
        {
            return 0;
        }
        int i = cx + cy * cols;
        if (cells[i] == 0)
        {
            return 0;
        }
        cells[i] |= bits;
        return cells[i];
    }
}
