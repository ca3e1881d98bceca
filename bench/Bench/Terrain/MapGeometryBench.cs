/*
 * Holds two independent benchmarks of map geometry. The first pans a layered ground mesh with and
 * without its previous state, both through the same Pan helper. The second runs the same cycle of
 * square queries against a quadtree and against a plain list holding identical shapes. Each one
 * keeps a counter between calls, so successive invocations work at different places.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Terrain.Procedural;

namespace Bench.Terrain;

/// <summary>The layered ground with eight layers on a 43 × 43 window: a full build against a one-unit pan.</summary>
[MemoryDiagnoser]
public class LayeredGroundBench
{
    private Terrian terrain = null!;
    private KdTerrianMesh ground = null!;
    /// <summary>
    /// Passed by reference to the pan helper and kept between calls, so warm-up and measured pans
    /// form one continuing sequence.
    /// </summary>
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        (terrain, ground) = ProceduralScene.Create<KdTerrianMesh>();
        var layers = new KdTerrainLayerInfo[8];
        for (int i = 0; i < 8; i++)
        {
            // Layer 0 has noise scale 0; the others rise to scale 59 and range 0.51 at layer 7.
            layers[i] = new KdTerrainLayerInfo { NoiseScale = i == 0 ? 0f : 10f + i * 7f, NoiseRange = 0.3f + i * 0.03f, Mat = new Material(Shader.Find("Unlit/Texture")) };
        }
        ground.MatLayer = layers;
        terrain.Initiate(2, 400, 400, 6, 40, 1f, 2, 21, 21, 2, 0.2f, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            Pan();
        }
    }

    private void Pan() => ProceduralScene.Pan(terrain, ground, ref step, 190f, 200f);

    [Benchmark(Baseline = true)]
    public void FullBuild()
    {
        // Drops the previous state so that the pan after it has nothing to reuse; this call is the
        // only difference from PanWithReuse.
        ground.ForgetPrevious();
        Pan();
    }

    [Benchmark]
    public void PanWithReuse() => Pan();
}

/// <summary>A 1200 × 1200 index with minimum size 16 holding 10,000 shapes (rectangles and short segments): a 40 × 40 query against a linear scan.</summary>
[MemoryDiagnoser]
public class QTreeBench
{
    private readonly List<(long id, Intersector shape)> all = [];
    /// <summary>
    /// Shared by both query methods, as is the query rectangle, so results and arguments don't need
    /// new objects per call.
    /// </summary>
    private readonly List<long> hits = [];
    private readonly RectInt query = new();
    private QTree tree = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        tree = new QTree(0, 0, 1200, 1200, 16);
        // The fixed seed gives the same shapes in each run, which keeps timings comparable.
        var random = new Random(11);
        for (long id = 0; id < 10_000; id++)
        {
            // Buildings (up to 10 × 10) and march or road segments (up to 60 long), as the map holds them.
            int x = random.Next(1140), y = random.Next(1140);
            // Ids divisible by 3 become segments: 3,334 of them against 6,666 rectangles. Next
            // excludes its upper bound, so rectangle sides are 1 to 9.
            Intersector shape = id % 3 == 0
                ? new SegmentInt(x, y, x + random.Next(-60, 60), y + random.Next(-60, 60))
                : new RectInt(x, y, random.Next(1, 10), random.Next(1, 10));
            if (shape is RectInt r)
            {
                tree.AddRect(id, r.left, r.top, r.width, r.height);
            }
            else if (shape is SegmentInt s)
            {
                tree.AddSegment(id, s.fromX, s.fromY, s.toX, s.toY);
            }
            all.Add((id, shape));
        }
    }

    private (int x, int y) Next()
    {
        // Cycles through 64 query corners: turn 1 gives (17, 29), turn 63 gives (1071, 677). The
        // modulo keeps corners below 1150, so a 40-wide query ends before 1200, inside the index.
        turn = (turn + 1) % 64;
        return (turn * 17 % 1150, turn * 29 % 1150);
    }

    [Benchmark(Baseline = true)]
    public int LinearScan()
    {
        var (x, y) = Next();
        query.left = x;
        query.top = y;
        query.width = 40;
        query.height = 40;
        hits.Clear();
        // Tests all 10,000 shapes whatever the query, which is the cost the tree is compared with.
        foreach (var (id, shape) in all)
        {
            if (shape.Intersect(query))
            {
                hits.Add(id);
            }
        }
        return hits.Count;
    }

    [Benchmark]
    public int GetInterects()
    {
        var (x, y) = Next();
        tree.GetInterects(x, y, 40, 40, hits);
        return hits.Count;
    }
}
