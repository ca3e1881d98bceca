using Engine.Assets;

namespace Engine.Navigation;

/// <summary>
/// A built navigation surface for one agent type: a flat grid of square cells at the height of
/// <see cref="origin"/>, each either blocked or walkable in one area (0-31). Cell (x, z) covers
/// origin.x + x × cellSize .. + cellSize and the same along z. Loaded from a bundle (payload
/// <see cref="NavMeshPayload"/>) or made with <see cref="FromGrid"/>. The cells are fixed once made.
/// Main thread only (an engine object); its <see cref="Content"/> is plain.
/// </summary>
public sealed class NavMeshData : DataAsset
{
    /// <summary>The cell value of a blocked cell.</summary>
    public const byte NotWalkable = 255;

    /// <summary>Highest area number a cell may hold.</summary>
    public const int MaxArea = 31;

    /// <summary>The agent type this surface was built for; queries and agents of another type do not see it.</summary>
    public int agentTypeID;

    // A data asset named in JSON is made through this: an empty surface with no cell.
    private NavMeshData()
        : this(new NavMeshContent(0, 0, 0, [], 1f, Vector3.zero))
    {
    }

    private NavMeshData(NavMeshContent content)
    {
        Content = content;
        agentTypeID = content.AgentTypeID;
    }

    /// <summary>The grid (its agent type is the one it was made with; <see cref="agentTypeID"/> is what queries use).</summary>
    public NavMeshContent Content { get; }

    /// <summary>Cells along x.</summary>
    public int width => Content.Width;

    /// <summary>Cells along z.</summary>
    public int height => Content.Height;

    /// <summary>Side of one cell in world units.</summary>
    public float cellSize => Content.CellSize;

    /// <summary>The corner of cell (0, 0); its y is the surface's height.</summary>
    public Vector3 origin => Content.Origin;

    /// <summary>Number of walkable cells.</summary>
    public int WalkableCount
    {
        get
        {
            var n = 0;
            foreach (var c in Content.Cells)
            {
                n += c != NotWalkable ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>The surface asset of <paramref name="content"/>.</summary>
    public static NavMeshData FromContent(NavMeshContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new NavMeshData(content);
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
        var cells = new byte[walkable.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = walkable[i] ? (byte)area : NotWalkable;
        }
        return new NavMeshData(new NavMeshContent(agentTypeID, width, height, cells, cellSize, origin));
    }

    /// <summary>
    /// A surface from a map of areas (row-major, x fastest): 0-31 walkable in that area, <see cref="NotWalkable"/> blocked.
    /// </summary>
    /// <exception cref="ArgumentException">The sizes, cell size, origin or map length are out of range, or a cell holds another value.</exception>
    public static NavMeshData FromAreas(int agentTypeID, int width, int height, ReadOnlySpan<byte> areas, float cellSize, Vector3 origin) =>
        new(new NavMeshContent(agentTypeID, width, height, areas, cellSize, origin));

    /// <summary>The area of cell (x, z), or -1 when it is blocked or outside the grid.</summary>
    public int GetArea(int x, int z)
    {
        if ((uint)x >= (uint)width || (uint)z >= (uint)height)
        {
            return -1;
        }
        var c = Content.CellAt(x + z * width);
        return c == NotWalkable ? -1 : c;
    }

    internal byte CellAt(int index) => Content.CellAt(index);
}
