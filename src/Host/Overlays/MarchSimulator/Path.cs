/*
 * Turns a list of cell coordinates into the points and line pieces of one march route. SetData
 * checks the input with IsUsable, fixes the two end points, then builds either a grid route (own
 * army, not a spy) or straight lines. The grid build merges the steps into runs of one direction
 * and walks each run cell by cell; two neighbouring runs each add half of the curve at their
 * shared corner. Each line stores a range of indices into AllPoses, so points and lines have to be
 * built together.
 */
using Engine;
using Host.Core.Logging;
using Host.Render.Lines;

namespace Host.Overlays.MarchSimulator;

/// <summary>
/// One march route: for an own army a grid route in eight directions with rounded corners and points on
/// slope cells; for others and spies straight segments. Built once per distinct input and cached.
/// </summary>
public sealed class Path
{
    public const float cornerOffset = 0.45f;
    public const float cellCentre = 0.5f;
    public const int cornerPoints = 3;
    public const float bezierStep = 0.2f;

    /// <summary>
    /// Cell steps an own army's route may walk in all: the walk visits every cell it passes, so a far
    /// jump in the list would hold the frame loop for as many steps.
    /// </summary>
    public const long MaxRouteSteps = 1 << 20;

    /// <summary>
    /// Scratch lists of the grid build: cleared at its start, copied into AllPoses and Lines at its
    /// end.
    /// </summary>
    private readonly List<Vector3> poses = [];
    private readonly List<PathLine> lines = [];

    public ulong ID { get; private set; }

    public Vector3 StartPos { get; private set; }

    public Vector3 EndPos { get; private set; }

    public Vector3[] AllPoses { get; private set; } = [];

    public PathLine[] Lines { get; private set; } = [];

    public bool IsSelfArmy { get; private set; }

    public bool IsSpy { get; private set; }

    /// <summary>
    /// Also true for a grid route whose cells are all the same: it has two points but no line.
    /// </summary>
    public bool IsEmpty => Lines.Length == 0;

    public void EmptyIntHook(int value) => _ = value;

    /// <summary>
    /// Builds the route. Cells come from scripts: an odd count, fewer than two extras or a step off the
    /// eight directions (own army) is logged and leaves the route empty.
    /// </summary>
    public void SetData(ulong key, int[]? cells, int[]? extra, bool selfArmy, bool spy)
    {
        // The third argument has to match the condition that picks BuildGridRoute below, which
        // relies on the direction and length checks.
        if (!IsUsable(cells, extra, selfArmy && !spy))
        {
            return;
        }
        // Comes before either build, since both read StartPos and EndPos.
        SetEnds(cells!);
        ID = key;
        IsSelfArmy = selfArmy;
        IsSpy = spy;
        if (selfArmy && !spy)
        {
            BuildGridRoute(cells!);
        }
        else
        {
            BuildDirectLines(spy ? 1 : 2);
        }
    }

    /// <summary>
    /// A null list or one of fewer than two cells fails without a log entry; the other refusals log
    /// a warning.
    /// </summary>
    internal static bool IsUsable(int[]? cells, int[]? extra, bool gridRoute)
    {
        if (cells == null || cells.Length < 4)
        {
            return false;
        }
        if (cells.Length % 2 != 0)
        {
            Logger.LogWarning($"March route refused: {cells.Length} numbers is not a list of cells");
            return false;
        }
        if (extra == null || extra.Length < 2)
        {
            Logger.LogWarning("March route refused: fewer than two extra values");
            return false;
        }
        if (gridRoute)
        {
            long steps = 0;
            for (int i = 2; i + 1 < cells.Length; i += 2)
            {
                // Widened to long because the difference of two arbitrary ints can overflow int.
                long dx = (long)cells[i] - cells[i - 2], dz = (long)cells[i + 1] - cells[i - 1];
                // Steps (0, 5) and (3, -3) pass, (3, 1) does not. A repeated cell gives (0, 0),
                // which passes and adds no steps.
                if (dx != 0 && dz != 0 && Math.Abs(dx) != Math.Abs(dz))
                {
                    Logger.LogWarning($"March route refused: the step ({dx}, {dz}) is on none of the eight directions");
                    return false;
                }
                steps += Math.Max(Math.Abs(dx), Math.Abs(dz));
                // Checked after each addition, so the sum stays far from overflow. Passing also
                // keeps each coordinate difference within MaxRouteSteps, which is why
                // BuildGridRoute can subtract in int.
                if (steps > MaxRouteSteps)
                {
                    Logger.LogWarning($"March route refused: it walks more than {MaxRouteSteps} cells");
                    return false;
                }
            }
        }
        return true;
    }

    private void SetEnds(int[] c)
    {
        float sx = c[0] + cellCentre, sz = c[1] + cellCentre;
        StartPos = new Vector3(sx, OverlayServices.Terrain.CalY(sx, sz), sz);
        float ex = c[^2] + cellCentre, ez = c[^1] + cellCentre;
        EndPos = new Vector3(ex, OverlayServices.Terrain.CalY(ex, ez), ez);
    }

    private void BuildDirectLines(int count)
    {
        AllPoses = [StartPos, EndPos];
        Lines = new PathLine[count];
        for (int i = 0; i < count; i++)
        {
            // 0 and 2 are the index range of the two points, end exclusive. Each pass creates its
            // own object, so that SetDLineStart can move one leg without the other.
            Lines[i] = new PathLineDirect(StartPos.x, StartPos.z, EndPos.x, EndPos.z, 0, 2, 0f);
        }
    }

    private void BuildGridRoute(int[] c)
    {
        var runs = new List<(int dir, int blocks)>();
        for (int i = 2; i + 1 < c.Length; i += 2)
        {
            Directions.GetDirAndBlocks(c[i] - c[i - 2], c[i + 1] - c[i - 1], out var dir, out var blocks);
            // A repeated cell has no direction; skipping it lets the steps before and after it
            // still merge.
            if (dir < 0)
            {
                continue;
            }
            // Steps (2, 0) and (3, 0) become one eastward run of 5 blocks. Neighbouring runs
            // therefore differ in direction, and each boundary between runs is a real corner.
            if (runs.Count > 0 && runs[^1].dir == dir)
            {
                runs[^1] = (dir, runs[^1].blocks + blocks);
            }
            else
            {
                runs.Add((dir, blocks));
            }
        }
        poses.Clear();
        lines.Clear();
        int x = c[0], z = c[1];
        for (int k = 0; k < runs.Count; k++)
        {
            lines.Add(BuildRunLine(runs, k, ref x, ref z));
        }
        if (runs.Count == 0)
        {
            poses.Add(StartPos);
            poses.Add(EndPos);
        }
        Lines = [.. lines];
        AllPoses = [.. poses];
    }

    private static Vector3 Lifted(float x, float z) => new(x, OverlayServices.Terrain.CalY(x, z) + MapPathUtil.Y_SPACE, z);

    /// <summary>
    /// x and z carry the walk from run to run: on entry they are the run's first cell, and after
    /// each run but the last they are the corner cell where the next one starts.
    /// </summary>
    private PathLine BuildRunLine(List<(int dir, int blocks)> runs, int k, ref int x, ref int z)
    {
        var (dir, blocks) = runs[k];
        int sx = Directions.X_STEP[dir / Directions.DETAIL_LEVEL], sz = Directions.Z_STEP[dir / Directions.DETAIL_LEVEL];
        int x0 = x, z0 = z;
        int startIndex = poses.Count;
        if (k == 0)
        {
            poses.Add(StartPos);
        }
        else
        {
            int pd = runs[k - 1].dir / Directions.DETAIL_LEVEL;
            int px = Directions.X_STEP[pd], pz = Directions.Z_STEP[pd];
            // The second half of the corner, at t = 0.6, 0.8 and 1; the previous run has already
            // added t = 0, 0.2 and 0.4.
            AddCorner(x, z, px, pz, sx, sz, 0.6f);
        }
        // Visits only the cells strictly between the run's two ends: a run of 3 blocks checks 2
        // cells, a run of 1 block none. Flat cells add no point, as a straight line already covers
        // them.
        for (int i = 0; i < blocks - 1; i++)
        {
            x += sx;
            z += sz;
            if (IsSlope(x, z))
            {
                float cx = x + cellCentre, cz = z + cellCentre;
                if (AutoCode(x, z) == 3)
                {
                    // Moves the point from the cell's centre to its edge: the far edge when the
                    // previous cell is a slope too, otherwise the near one. Heading east through x
                    // = 10, the point lies at 11 or at 10 instead of 10.5.
                    float half = IsSlope(x - sx, z - sz) ? 0.5f : -0.5f;
                    cx += half * sx;
                    cz += half * sz;
                }
                poses.Add(Lifted(cx, cz));
            }
        }
        if (k == runs.Count - 1)
        {
            poses.Add(EndPos);
        }
        else
        {
            // The loop stopped one cell short, so this last step reaches the corner cell.
            x += sx;
            z += sz;
            int nd = runs[k + 1].dir / Directions.DETAIL_LEVEL;
            AddCorner(x, z, sx, sz, Directions.X_STEP[nd], Directions.Z_STEP[nd], 0f);
        }
        return new PathLine(x0 + cellCentre, z0 + cellCentre, x + cellCentre, z + cellCentre, startIndex, poses.Count, 0f);
    }

    // Three samples of the corner curve from 0.45 cell before the corner cell's centre to 0.45 after it.
    private void AddCorner(int x, int z, int inX, int inZ, int outX, int outZ, float firstT)
    {
        // Entering cell (10, 10) eastward and leaving it northward gives a = (10.05, 10.5), b =
        // (10.5, 10.5) and c = (10.5, 10.95) in x and z. On a diagonal the offset applies to both
        // axes.
        var a = Lifted(x + cellCentre - cornerOffset * inX, z + cellCentre - cornerOffset * inZ);
        var b = Lifted(x + cellCentre, z + cellCentre);
        var c = Lifted(x + cellCentre + cornerOffset * outX, z + cellCentre + cornerOffset * outZ);
        for (int i = 0; i < cornerPoints; i++)
        {
            poses.Add(Bezier.GetPoint(a, b, c, firstT + i * bezierStep));
        }
    }

    private static bool IsSlope(int x, int z) => OverlayServices.Terrain.IsSlope(x, z);

    private static uint AutoCode(int x, int z) => OverlayServices.Terrain.GetAutoData(x, z);
}
