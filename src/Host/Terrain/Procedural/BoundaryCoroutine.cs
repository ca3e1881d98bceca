/*
 * Runs one build at a time: Setup stores the ground and sizes, Start queues Work on the worker
 * pool, and Work takes each packed outline through unpacking, resampling, finding low runs,
 * shaping and the ribbon. The working lists are reused from outline to outline, so the steps
 * depend on this order and on a single thread. FindLowRuns closes the ring and leaves runs as
 * index ranges; ShapeOutline relies on both and inserts points as it pushes the runs ashore. The
 * flags finishedState and cancelState carry progress and stop requests between the threads.
 */
using Engine;
using Host.Core.Data;
using Host.Core.Logging;
using Host.Core.Maths;

namespace Host.Terrain.Procedural;

/// <summary>
/// Builds the geometry of territory borders on a worker: outline rings are resampled, pushed ashore where
/// they lie low, jittered and smoothed, then turned into a ribbon (three layer groups) and a band along its
/// outer edge. A routine waits on it while <see cref="keepWaiting"/>; the lists are written only by the worker
/// between <see cref="Start"/> and the published finish, and read only by the main thread after it.
/// </summary>
public sealed partial class BoundaryCoroutine : CustomYieldInstruction
{
    /// <summary>Points one outline may resample to; more is refused as malformed.</summary>
    public const int MaxOutlinePoints = 200_000;

    /// <summary>
    /// Budget shared by all recursive Subdivide calls of one run; it bounds the work when pushed
    /// points keep stretching the segments.
    /// </summary>
    private const int MaxInsertionsPerRun = 2048;
    /// <summary>
    /// Radians, about 81 degrees.
    /// </summary>
    private const float SharpTurn = 1.4137167f;

    /// <summary>
    /// Starts at 1, so nothing waits on a builder that has not been started.
    /// </summary>
    private int finishedState = 1;
    private int cancelState;
    /// <summary>
    /// Set by Resample and read by Work straight after it; the output is then incomplete and must
    /// not be used.
    /// </summary>
    private bool resampleOverflow;

    /// <summary>Band u advance per line point.</summary>
    public float LineUGap = 1e-6f;

    internal float insideThick;
    private float jitterFreq;
    private float ashoreThreshold;
    private float subdivideThreshold;
    private float lowHeight;
    private float highHeight;
    internal StringBytes?[] outlines = [];
    private Color bandColor = Color.white;
    private Terrian? terrain;
    private ITerrainMesh? groundMesh;
    private float ribbonWidth;
    private float jitterAmplitude;
    private float step = 1f;
    private float gridSize = 1f;

    internal readonly List<Vector3> ribbonVertices = [];
    internal readonly List<Vector2> ribbonUVs = [];
    internal readonly List<Color> ribbonColours = [];
    internal readonly List<int> ribbonTriangles0 = [];
    internal readonly List<int> ribbonTriangles1 = [];
    internal readonly List<int> ribbonTriangles2 = [];
    internal readonly List<Vector3> bandVertices = [];
    internal readonly List<Vector2> bandUVs = [];
    internal readonly List<Color> bandColours = [];
    internal readonly List<int> bandTriangles = [];

    private bool layerBlend, layerLow, layerHigh;
    private readonly int[] quadScratch = new int[4];
    private readonly List<Vector2> ring = [];
    private readonly List<Vector2> resampled = [];
    private readonly List<Vector2> scratch = [];
    private readonly List<(int start, int end)> runs = [];
    private readonly List<Vector3> outerLine = [];
    /// <summary>
    /// Reset by PushRunAshore, counted up by Subdivide.
    /// </summary>
    private int runInsertions;

    /// <summary>True while a build runs (read with acquire, so the lists are complete once false).</summary>
    public override bool keepWaiting => Volatile.Read(ref finishedState) == 0;

    /// <summary>The last build ended.</summary>
    public bool finished => Volatile.Read(ref finishedState) != 0;

    /// <summary>A stop request, or the build failed; its results are not uploaded.</summary>
    public bool canceled
    {
        get => Volatile.Read(ref cancelState) != 0;
        set => Volatile.Write(ref cancelState, value ? 1 : 0);
    }

    /// <summary>Band width.</summary>
    public float InsideThick => insideThick;

    /// <summary>Takes the ground, the sizes and the height thresholds from the terrain's scale.</summary>
    public void Setup(ITerrainMesh groundMesh, float width, float jitter, int segmentsPerCell, float insideThick)
    {
        // The worker reads these fields without a lock, so call this only between builds.
        this.groundMesh = groundMesh;
        terrain = groundMesh.terrian;
        float scale = terrain.Scale;
        ribbonWidth = width;
        jitterFreq = 0.15f / scale;
        ashoreThreshold = 0.25f * scale;
        subdivideThreshold = 0.2f * scale;
        lowHeight = 0.3f * scale;
        highHeight = 0.8f * scale;
        gridSize = terrain.CellSize;
        jitterAmplitude = gridSize * jitter;
        this.insideThick = insideThick;
        // At least one segment per cell keeps the division valid; a cell of 2 with 4 segments
        // gives a step of 0.5.
        step = gridSize / Math.Max(1, segmentsPerCell);
    }

    /// <summary>Starts a build of <paramref name="outlines"/> on the worker pool.</summary>
    public void Start(StringBytes?[] outlines, Color color)
    {
        // Call only after the last build has finished: both would write the same lists, and
        // clearing this flag would withdraw a pending stop. The state goes to 0 before the work is
        // queued, so a routine that waits at once does not pass through on the old finish.
        canceled = false;
        Volatile.Write(ref finishedState, 0);
        // Kept by reference, so the array must stay unchanged until the build ends.
        this.outlines = outlines;
        bandColor = color;
        WorkerPool.Run(Work);
    }

    /// <summary>The build itself; runs on the worker (tests call it directly).</summary>
    internal void Work()
    {
        try
        {
            ClearOutputs();
            if (groundMesh == null || terrain == null)
            {
                throw new InvalidOperationException("the border builder was not set up");
            }
            foreach (var outline in outlines)
            {
                if (canceled)
                {
                    break;
                }
                // A missing outline leaves the ring empty, which passes the check and runs through
                // the later steps without adding geometry.
                ring.Clear();
                if (outline?.bytes != null)
                {
                    MyPacker.UnpackToVector2s(outline.bytes, ring);
                }
                if (!IsUsable(ring))
                {
                    Logger.LogWarning($"Border outline refused: {ring.Count} points, not all finite");
                    continue;
                }
                Resample(ring, resampled);
                // Stopping here or above can leave finished outlines in the lists; canceled stays
                // set and marks them as not for upload.
                if (canceled)
                {
                    break;
                }
                if (resampleOverflow)
                {
                    Logger.LogWarning($"Border outline refused: it resamples to more than {MaxOutlinePoints} points");
                    continue;
                }
                BuildOutline(resampled);
            }
        }
        catch (Exception ex)
        {
            // Set before the finish is published, so whoever sees the finish also sees the
            // failure.
            canceled = true;
            Logger.LogError("Border build failed: " + ex.Message);
        }
        finally
        {
            // Release: the lists are complete before the main thread can see the finish.
            Volatile.Write(ref finishedState, 1);
        }
    }

    private static bool IsUsable(List<Vector2> points)
    {
        foreach (var p in points)
        {
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y))
            {
                return false;
            }
        }
        return true;
    }

    private void ClearOutputs()
    {
        ribbonVertices.Clear();
        ribbonUVs.Clear();
        ribbonColours.Clear();
        ribbonTriangles0.Clear();
        ribbonTriangles1.Clear();
        ribbonTriangles2.Clear();
        bandVertices.Clear();
        bandUVs.Clear();
        bandColours.Clear();
        bandTriangles.Clear();
    }

    /// <summary>Heights in place of the terrain's (tests shape the ground with it).</summary>
    internal Func<float, float, float>? heightOverride;

    /// <summary>
    /// The y of a ring point is the world z.
    /// </summary>
    private float Height(Vector2 p) => heightOverride?.Invoke(p.x, p.y) ?? terrain!.CalY(p.x, p.y);

    /// <summary>Resamples the ring at the step, starting at its point of largest x (ties: largest z); not closed.</summary>
    internal void Resample(List<Vector2> points, List<Vector2> output)
    {
        output.Clear();
        resampleOverflow = false;
        int n = points.Count;
        if (n == 0)
        {
            return;
        }
        int startAt = 0;
        for (int i = 1; i < n; i++)
        {
            var p = points[i];
            var s = points[startAt];
            if (p.x > s.x || (p.x == s.x && p.y > s.y))
            {
                startAt = i;
            }
        }
        for (int e = 0; e < n; e++)
        {
            var a = points[(startAt + e) % n];
            var b = points[(startAt + e + 1) % n];
            float len = (b - a).magnitude;
            // An edge gets as many points as whole steps fit after rounding: 2.6 steps give 3
            // points, at 0, 1/3 and 2/3. Its end point is left to the next edge.
            float kf = MathF.Round(len / step);
            // Edges that round to zero steps are dropped along with their start point; the negated
            // test catches NaN too.
            if (!(kf > 0f))
            {
                continue;
            }
            // Compared as a float before the cast, so a huge count is refused before it can
            // overflow an int.
            if (kf > MaxOutlinePoints - output.Count)
            {
                resampleOverflow = true;
                return;
            }
            int k = (int)kf;
            for (int j = 0; j < k; j++)
            {
                output.Add(a + (b - a) * ((float)j / k));
            }
        }
    }

    /// <summary>
    /// The order matters: FindLowRuns appends the closing point and fills runs, ShapeOutline uses
    /// both, and BuildRibbon needs the closed, shaped ring.
    /// </summary>
    internal void BuildOutline(List<Vector2> points)
    {
        FindLowRuns(points);
        ShapeOutline(points);
        BuildRibbon(points);
    }

    /// <summary>
    /// Turns a direction a quarter clockwise: (1, 0) becomes (0, -1). The pushes ashore, the ribbon
    /// and the band are offset to this side.
    /// </summary>
    private static Vector2 RightOf(Vector2 d) => new(d.y, -d.x);

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b) => RightOf((b - a).normalized);

    private static Vector2 BisectorNormal(Vector2 u, Vector2 v) => RightOf((u.normalized + v.normalized).normalized);

    /// <summary>
    /// Ground between the two limits counts as low only if the ground half a grid cell along n is
    /// below lowHeight. At scale 1, a height of 0.5 needs less than 0.3 there.
    /// </summary>
    private bool IsLowPoint(Vector2 p, Vector2 n)
    {
        float h = Height(p);
        if (h < lowHeight)
        {
            return true;
        }
        if (h >= highHeight)
        {
            return false;
        }
        return Height(p + n * (gridSize * 0.5f)) < lowHeight;
    }

    private bool IsLowEdge(List<Vector2> points, int i, int n) => IsLowPoint(points[i], EdgeNormal(points[i], points[(i + 1) % n]));

    /// <summary>Finds the low stretches of the ring (closing it) into <see cref="runs"/>.</summary>
    internal List<(int start, int end)> FindLowRuns(List<Vector2> points)
    {
        runs.Clear();
        int n = points.Count;
        if (n == 0)
        {
            return runs;
        }
        bool open = false;
        int start = 0;
        for (int i = 0; i < n; i++)
        {
            bool low = IsLowEdge(points, i, n);
            if (low && !open)
            {
                open = true;
                // A run begins at the point before the first low one and ends at the first point
                // that is no longer low, so both ends anchor the stretch in between.
                start = i - 1;
                if (start < 0)
                {
                    // Point 0 is low, so the stretch may have begun before it: walk back from the
                    // end to the last point that is not low.
                    int j = n - 1;
                    while (j >= 0 && IsLowEdge(points, j, n))
                    {
                        j--;
                    }
                    // The whole ring is low and offers no anchor; it is closed and keeps no runs,
                    // so it is not pushed ashore.
                    if (j < 0)
                    {
                        points.Add(points[0]);
                        runs.Clear();
                        return runs;
                    }
                    // Rotate so the stretch that wraps past the start begins at index 0.
                    int moved = n - j;
                    scratch.Clear();
                    for (int k = j; k < n; k++)
                    {
                        scratch.Add(points[k]);
                    }
                    for (int k = 0; k < j; k++)
                    {
                        scratch.Add(points[k]);
                    }
                    points.Clear();
                    points.AddRange(scratch);
                    // Old point 0 now sits at index moved, and the points before it are known to
                    // be low, so the scan goes on after it. With 10 points and 7 the last one not
                    // low, moved is 3 and the next tested is old point 1.
                    i += moved;
                    start = 0;
                }
            }
            else if (!low && open)
            {
                open = false;
                AddRun(start, i);
            }
        }
        points.Add(points[0]);
        // A stretch still open reaches the end of the ring and is anchored at the closing point, a
        // copy of point 0.
        if (open)
        {
            AddRun(start, points.Count - 1);
        }
        return runs;
    }

    private void AddRun(int start, int end)
    {
        if (start >= end)
        {
            return;
        }
        // Runs at most three indices apart are joined: (2, 6) and (9, 12) become (2, 12), while
        // (10, 12) would stay separate.
        if (runs.Count > 0 && runs[^1].end + 3 >= start)
        {
            runs[^1] = (runs[^1].start, end);
            return;
        }
        runs.Add((start, end));
    }

    private void ShapeOutline(List<Vector2> points)
    {
        // The runs hold indices from before any insertion; shift moves them past the points that
        // earlier runs added.
        int shift = 0;
        foreach (var (start, end) in runs)
        {
            if (end + shift < points.Count)
            {
                shift += PushRunAshore(points, start + shift, end + shift);
            }
        }
        int count = points.Count;
        if (count < 3)
        {
            return;
        }
        // Holds the neighbour as it was before jitter, so each normal comes from unmoved points.
        var previous = points[0];
        for (int i = 1; i <= count - 2; i++)
        {
            var p = points[i];
            var normal = BisectorNormal(points[i + 1] - p, p - previous);
            float noise = PerlinNoise.Get(p.x * jitterFreq, p.y * jitterFreq);
            // Moves the point along its normal by noise sampled at its position: 0.5 leaves it in
            // place, 0.75 moves it half of jitterAmplitude to the right.
            points[i] = FiniteOr(p + normal * (jitterAmplitude * (2f * noise - 1f)), p);
            previous = p;
        }
        // Works in place, so a corner replaced by its neighbours' midpoint already counts in the
        // next angle.
        for (int i = 0; i + 2 <= count - 1; i++)
        {
            if (MathUtils.AngleFromToInAbsPi(points[i + 2] - points[i + 1], points[i + 1] - points[i]) > SharpTurn)
            {
                points[i + 1] = (points[i] + points[i + 2]) / 2f;
            }
        }
        // The loops left the seam's two copies unjittered; giving both the same midpoint smooths
        // it and keeps the ring closed.
        var v = (points[count - 2] + points[1]) / 2f;
        points[0] = v;
        points[count - 1] = v;
    }

    private static Vector2 FiniteOr(Vector2 p, Vector2 fallback) => float.IsFinite(p.x) && float.IsFinite(p.y) ? p : fallback;

    /// <summary>
    /// Replaces the points between two anchors one by one, each starting from the one already moved
    /// before it, and returns how many points were added.
    /// </summary>
    private int PushRunAshore(List<Vector2> points, int start, int end)
    {
        runInsertions = 0;
        // Copied, because insertions shift the anchor's index.
        var e = points[end];
        for (int i = start + 1; i < end; i++)
        {
            if ((points[i] - points[i - 1]).magnitude < 0.4f * step)
            {
                continue;
            }
            var b = points[i - 1];
            var n = EdgeNormal(b, e);
            var p = MoveAshore((b + e) / 2f, n, ashoreThreshold);
            bool last = i == end - 1;
            if (!last)
            {
                // The pushed midpoint bends a curve from the previous point to the anchor, and the
                // new point is taken one remaining segment along it: with start 0 and end 5, the
                // first point uses 1/5. It is pushed again because the curve may dip back over low
                // ground.
                p = MoveAshore(MathUtils.Bezier(b, p, e, 1f / (end - i + 1)), n, ashoreThreshold);
            }
            points[i] = FiniteOr(p, points[i]);
            int inserted = Subdivide(points, i);
            if (last)
            {
                // No later pass handles the segment from this point to the anchor, so it is
                // subdivided here.
                Subdivide(points, i + inserted + 1);
                break;
            }
            // The new points went in before points[i], so the index and the end both move on by
            // the same number.
            end += inserted;
            i += inserted;
        }
        return runInsertions;
    }

    /// <summary>
    /// Searches along n for ground above the threshold, then narrows down where it starts.
    /// </summary>
    private Vector2 MoveAshore(Vector2 p, Vector2 n, float threshold)
    {
        if (Height(p) > threshold)
        {
            return p;
        }
        var lo = p;
        var cur = p;
        var hi = p;
        bool found = false;
        for (int k = 0; k < 4; k++)
        {
            // The strides grow by 0.5, 1, 2.5 and 5 grid cells, so the search reaches 0.5, 1.5, 4
            // and 9 cells out.
            cur += n * ((k * k + 1) * gridSize / 2f);
            if (Height(cur) > threshold)
            {
                hi = cur;
                found = true;
                break;
            }
            lo = cur;
        }
        // No high ground in reach: the farthest point tried is returned, though it is not above
        // the threshold.
        if (!found)
        {
            return cur;
        }
        // Halves the bracket up to four times, with lo not above the threshold and hi above it. A
        // point less than 20 percent above ends it early; otherwise hi is returned, which keeps
        // the result above the threshold.
        for (int k = 0; k < 4; k++)
        {
            var mid = (lo + hi) / 2f;
            float h = Height(mid);
            if (h > threshold && h < 1.2f * threshold)
            {
                return mid;
            }
            if (h > threshold)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }
        return hi;
    }

    // Inserts points along the segment ending at points[i]; returns how many.
    private int Subdivide(List<Vector2> points, int i)
    {
        if (runInsertions >= MaxInsertionsPerRun || i <= 0 || i >= points.Count)
        {
            return 0;
        }
        var a = points[i - 1];
        var b = points[i];
        // A length of 2.5 steps gives 2 points, at 1/3 and 2/3. Pieces between unmoved points are
        // then shorter than a step, which ends the recursion.
        float kf = MathF.Floor((b - a).magnitude / step);
        if (!(kf > 0f))
        {
            return 0;
        }
        // Limited before the cast so the count fits an int.
        int k = (int)MathF.Min(kf, MaxInsertionsPerRun);
        var normal = EdgeNormal(a, b);
        int inserted = 0;
        for (int m = 0; m < k && runInsertions < MaxInsertionsPerRun; m++)
        {
            var q = a + (b - a) * ((m + 1f) / (k + 1f));
            if (!(Height(q) > subdivideThreshold))
            {
                q = MoveAshore(q, normal, subdivideThreshold);
            }
            // The segment's end point has moved to i + inserted, so inserting there keeps the
            // points in order along the segment.
            int at = i + inserted;
            points.Insert(at, q);
            runInsertions++;
            inserted++;
            if (runInsertions < MaxInsertionsPerRun)
            {
                // Pushing q ashore may have stretched the piece before it beyond a step, so that
                // piece is divided as well.
                inserted += Subdivide(points, at);
            }
        }
        if (runInsertions < MaxInsertionsPerRun)
        {
            // The same for the last piece, from the last inserted point to the original end.
            inserted += Subdivide(points, i + inserted);
        }
        return inserted;
    }
}
