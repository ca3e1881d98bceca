using Engine.Assets;

namespace Engine.Navigation;

/// <summary>
/// A built navigation surface for one agent type: a flat grid of square cells at the height of
/// <see cref="origin"/>, each either blocked or walkable in one area (0-31). Cell (x, z) covers
/// origin.x + x × cellSize .. + cellSize and the same along z. Loaded from a bundle (payload
/// <see cref="NavMeshPayload"/>) or made with <see cref="FromGrid"/>. The cells are fixed once made.
/// </summary>
public sealed class NavMeshData : DataAsset
{
    /// <summary>The cell value of a blocked cell.</summary>
    public const byte NotWalkable = 255;

    /// <summary>Highest area number a cell may hold.</summary>
    public const int MaxArea = 31;

    /// <summary>The agent type this surface was built for; queries and agents of another type do not see it.</summary>
    public int agentTypeID;

    private readonly byte[] cells;

    // A data asset named in JSON is made through this: an empty surface with no cell.
    private NavMeshData()
        : this(0, 0, 0, 1f, Vector3.zero, [])
    {
    }

    internal NavMeshData(int agentTypeID, int width, int height, float cellSize, Vector3 origin, byte[] cells)
    {
        this.agentTypeID = agentTypeID;
        this.width = width;
        this.height = height;
        this.cellSize = cellSize;
        this.origin = origin;
        this.cells = cells;
    }

    /// <summary>Cells along x.</summary>
    public int width { get; }

    /// <summary>Cells along z.</summary>
    public int height { get; }

    /// <summary>Side of one cell in world units.</summary>
    public float cellSize { get; }

    /// <summary>The corner of cell (0, 0); its y is the surface's height.</summary>
    public Vector3 origin { get; }

    /// <summary>Number of walkable cells.</summary>
    public int WalkableCount
    {
        get
        {
            var n = 0;
            foreach (var c in cells)
            {
                n += c != NotWalkable ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>
    /// A surface from a walkable map (row-major, x fastest, <paramref name="width"/> × <paramref name="height"/>
    /// entries), every walkable cell in <paramref name="area"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The sizes, cell size, origin, area or map length are out of range.</exception>
    public static NavMeshData FromGrid(int agentTypeID, int width, int height, ReadOnlySpan<bool> walkable, float cellSize, Vector3 origin, int area = 0)
    {
        if (area is < 0 or > MaxArea)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, $"An area is 0 to {MaxArea}.");
        }
        CheckShape(width, height, walkable.Length, cellSize, origin);
        var cells = new byte[width * height];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = walkable[i] ? (byte)area : NotWalkable;
        }
        return new NavMeshData(agentTypeID, width, height, cellSize, origin, cells);
    }

    /// <summary>
    /// A surface from a map of areas (row-major, x fastest): 0-31 walkable in that area, <see cref="NotWalkable"/> blocked.
    /// </summary>
    /// <exception cref="ArgumentException">The sizes, cell size, origin or map length are out of range, or a cell holds another value.</exception>
    public static NavMeshData FromAreas(int agentTypeID, int width, int height, ReadOnlySpan<byte> areas, float cellSize, Vector3 origin)
    {
        CheckShape(width, height, areas.Length, cellSize, origin);
        foreach (var a in areas)
        {
            if (a > MaxArea && a != NotWalkable)
            {
                throw new ArgumentException($"A cell holds {a}: an area is 0 to {MaxArea}, or {NotWalkable} for a blocked cell.", nameof(areas));
            }
        }
        return new NavMeshData(agentTypeID, width, height, cellSize, origin, areas.ToArray());
    }

    /// <summary>The area of cell (x, z), or -1 when it is blocked or outside the grid.</summary>
    public int GetArea(int x, int z)
    {
        if ((uint)x >= (uint)width || (uint)z >= (uint)height)
        {
            return -1;
        }
        var c = cells[x + z * width];
        return c == NotWalkable ? -1 : c;
    }

    internal ReadOnlySpan<byte> Cells => cells;

    internal byte CellAt(int index) => cells[index];

    internal static void CheckShape(int width, int height, int length, float cellSize, Vector3 origin)
    {
        var problem = ShapeProblem(width, height, cellSize, origin);
        if (problem != null)
        {
            throw new ArgumentException(problem);
        }
        if (length != width * height)
        {
            throw new ArgumentException($"The map holds {length} cells, not {width} × {height}.", nameof(length));
        }
    }

    /// <summary>Why a surface of this shape cannot be made, or null. Shared by the constructors and the payload reader.</summary>
    internal static string? ShapeProblem(int width, int height, float cellSize, Vector3 origin)
    {
        const int Side = NavMeshPayload.MaxSide;
        const float Far = NavMeshPayload.MaxCoordinate;
        if (width < 0 || height < 0 || width > Side || height > Side)
        {
            return $"A surface is 0 to {Side} cells along each side, not {width} × {height}.";
        }
        if (!float.IsFinite(cellSize) || cellSize < NavMeshPayload.MinCellSize || cellSize > NavMeshPayload.MaxCellSize)
        {
            return $"A cell side is {NavMeshPayload.MinCellSize} to {NavMeshPayload.MaxCellSize} units, not {cellSize}.";
        }
        if (!Finite(origin))
        {
            return $"The origin {origin} is not finite.";
        }
        var reach = MathF.Max(MathF.Abs(origin.y), MathF.Max(
            MathF.Max(MathF.Abs(origin.x), MathF.Abs(origin.x + width * cellSize)),
            MathF.Max(MathF.Abs(origin.z), MathF.Abs(origin.z + height * cellSize))));
        if (reach > Far)
        {
            return $"The surface reaches {reach} units from the world's centre, beyond ±{Far}.";
        }
        // Single-precision positions must still tell the points of one cell apart.
        if (cellSize * NavMeshPayload.PrecisionRatio < reach)
        {
            return $"A cell side of {cellSize} is too small to be told apart {reach} units from the world's centre.";
        }
        return null;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
