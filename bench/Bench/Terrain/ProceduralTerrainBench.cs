using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Core.Data;
using Host.Terrain.Procedural;

namespace Bench.Terrain;

/// <summary>
/// The procedural ground mesh on the null device: a one-unit pan that copies the previous build's cells
/// against a full build of the same window, at 43 × 43 and 61 × 61 vertex windows.
/// </summary>
[MemoryDiagnoser]
public class ProceduralGroundBench
{
    private Terrian terrain = null!;
    private TerrianMesh ground = null!;
    private int step;

    /// <summary>Vertex window side: 2 sub-cells per grid × view + 1.</summary>
    [Params(43, 61)]
    public int Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (terrain, ground) = ProceduralScene.Create<TerrianMesh>();
        terrain.Scale = 0.25f;
        int view = (Window - 1) / 2;
        terrain.Initiate(2, 400, 400, 6, 4, 1f, 2, view, view, 2, 0.2f, 0.5f);
        terrain.heightNoiseFreq = 0.2f;
        // Warm both buffer generations.
        for (int i = 0; i < 4; i++)
        {
            Pan();
        }
    }

    private void Pan() => ProceduralScene.Pan(terrain, ground, ref step, 100f, 120f);

    [Benchmark(Baseline = true)]
    public void FullBuild()
    {
        ground.ForgetPrevious();
        Pan();
    }

    [Benchmark]
    public void PanWithReuse() => Pan();
}

/// <summary>The territory raster rebuilt from 1,000 rectangles (two lists taken in turn, so each call rebuilds).</summary>
[MemoryDiagnoser]
public class AllianceMapBench
{
    private readonly int[][] lists = new int[2][];
    private AllianceMap map = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        map = new AllianceMap(60, 60);
        var random = new Random(7);
        for (int l = 0; l < 2; l++)
        {
            lists[l] = new int[4000];
            for (int i = 0; i < 1000; i++)
            {
                lists[l][i * 4] = random.Next(0, 220);
                lists[l][i * 4 + 1] = random.Next(0, 220);
                lists[l][i * 4 + 2] = random.Next(1, 8);
                lists[l][i * 4 + 3] = random.Next(1, 8) + l;
            }
        }
    }

    [Benchmark]
    public bool Build1000() => map.Build(lists[turn ^= 1]);
}

/// <summary>
/// A territory border of about 4,000 outline points: the geometry build that runs on a worker, and the
/// main-thread upload of its result on its own.
/// </summary>
[MemoryDiagnoser]
public class BorderBuildBench
{
    private BoundaryCoroutine builder = null!;
    private TerrainBoundary border = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (terrain, ground) = ProceduralScene.Create<TerrianMesh>();
        terrain.Initiate(2, 400, 400, 6, 4, 1f, 2, 30, 30, 2, 0.2f, 0.5f);
        terrain.MoveTo(200f, 200f);

        // A wavy ring of 1,000 points, resampled at half a grid to about 4,000.
        const int n = 1000;
        var bytes = new byte[n * 8];
        for (int i = 0; i < n; i++)
        {
            float a = -2f * MathF.PI * i / n;
            float r = 320f + 8f * MathF.Sin(a * 12f);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), 200f + r * MathF.Cos(a) / 1f);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), 200f + r * MathF.Sin(a) / 1f);
        }
        var bgo = new GameObject("Border");
        border = bgo.AddComponent<TerrainBoundary>();
        border.Setup(ground, 0.4f, 0.1f, 2, 0.3f);
        builder = border.Builder!;
        builder.outlines = [new StringBytes(bytes)];
        builder.Work();
    }

    [Benchmark]
    public int WorkerBuild()
    {
        builder.Work();
        return builder.ribbonVertices.Count;
    }

    [Benchmark]
    public void MainThreadUpload() => border.Upload(builder);
}

/// <summary>The procedural benchmarks' scene: a terrain object with a ground mesh of type <typeparamref name="T"/> under it.</summary>
internal static class ProceduralScene
{
    public static (Terrian terrain, T ground) Create<T>() where T : DynamicMesh, new()
    {
        EngineLoop.Reset();
        Graphics.Device = new NullGraphicsDevice();
        var root = new GameObject("Terrain");
        var terrain = root.AddComponent<Terrian>();
        var go = new GameObject("Ground");
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var ground = go.AddComponent<T>();
        terrain.groundMesh = ground;
        return (terrain, ground);
    }

    /// <summary>Moves the window back and forth over a few units (coordinates stay bounded in a long run) and rebuilds the ground.</summary>
    public static void Pan(Terrian terrain, DynamicMesh ground, ref int step, float x0, float z)
    {
        step = (step + 1) % 16;
        terrain.MoveTo(x0 + (step < 8 ? step : 16 - step) * 0.5f, z);
        terrain.UpdateVisibleRows();
        ground.MoveTo(terrain.OriginCol, terrain.OriginRow);
    }
}
