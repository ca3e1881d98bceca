namespace Engine.Navigation;

/// <summary>
/// The plain content of a navigation surface: agent type, grid shape and one byte per cell (0-31 an area,
/// <see cref="NavMeshData.NotWalkable"/> blocked; row-major from z = 0, x fastest). No engine object, so the
/// content builder and workers can make and read it; <see cref="NavMeshData.FromContent"/> makes the asset on
/// the main thread. Immutable; any thread.
/// </summary>
public sealed class NavMeshContent
{
    private readonly byte[] cells;

    /// <exception cref="ArgumentException">The sizes, cell size or origin are out of range, the cells are not width × height, or a cell holds no area.</exception>
    public NavMeshContent(int agentTypeID, int width, int height, ReadOnlySpan<byte> cells, float cellSize, Vector3 origin)
    {
        var problem = ShapeProblem(width, height, cellSize, origin)
            ?? (cells.Length != width * height ? $"The map holds {cells.Length} cells, not {width} × {height}." : null)
            ?? CellProblem(cells);
        if (problem != null)
        {
            throw new ArgumentException(problem);
        }
        AgentTypeID = agentTypeID;
        Width = width;
        Height = height;
        CellSize = cellSize;
        Origin = origin;
        this.cells = cells.ToArray();
    }

    // The payload reader has checked everything already.
    private NavMeshContent(int agentTypeID, int width, int height, byte[] cells, float cellSize, Vector3 origin)
    {
        AgentTypeID = agentTypeID;
        Width = width;
        Height = height;
        CellSize = cellSize;
        Origin = origin;
        this.cells = cells;
    }

    public int AgentTypeID { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Height { get; }

    /// <summary>Side of one cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>The corner of cell (0, 0); its y is the surface's height.</summary>
    public Vector3 Origin { get; }

    /// <summary>One byte per cell.</summary>
    public ReadOnlySpan<byte> Cells => cells;

    internal byte CellAt(int index) => cells[index];

    internal static NavMeshContent Checked(int agentTypeID, int width, int height, byte[] cells, float cellSize, Vector3 origin) =>
        new(agentTypeID, width, height, cells, cellSize, origin);

    /// <summary>Why a surface of this shape cannot be made, or null. Shared by the constructor and the payload reader.</summary>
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

    /// <summary>Why the cells cannot be a surface's (a value that is neither an area nor blocked), or null.</summary>
    internal static string? CellProblem(ReadOnlySpan<byte> cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] > NavMeshData.MaxArea && cells[i] != NavMeshData.NotWalkable)
            {
                return $"Cell {i} holds {cells[i]}, neither an area (0-{NavMeshData.MaxArea}) nor {NavMeshData.NotWalkable} (blocked).";
            }
        }
        return null;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
