using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace Bench.Navigation;

/// <summary>
/// The navigation layer on a 64 × 48 surface with walls: one engine frame of 200 agents walking (with
/// avoidance; an agent that arrives is sent on to its next goal in the same frame), and 1,000 nearest-point
/// queries within 20 units.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Width = 64;
    private const int Height = 48;
    private const int Agents = 200;
    private const int Queries = 1000;

    private readonly List<NavMeshAgent> agents = [];
    private Vector3[] goals = [];
    private Vector3[] probes = [];
    private NavMeshQueryFilter filter;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var walkable = new bool[Width * Height];
        for (var z = 0; z < Height; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Walls every 8 columns with two gaps each, and a border.
                var border = x == 0 || z == 0 || x == Width - 1 || z == Height - 1;
                var wall = x % 8 == 4 && z % 16 is not (3 or 4 or 11 or 12);
                walkable[x + z * Width] = !border && !wall;
            }
        }
        NavMesh.AddNavMeshData(NavMeshData.FromGrid(0, Width, Height, walkable, 1f, Vector3.zero));
        filter = new NavMeshQueryFilter(0, NavMesh.AllAreas);
        var random = new Random(7);
        goals = new Vector3[16];
        for (var i = 0; i < goals.Length; i++)
        {
            goals[i] = Open(random, walkable);
        }
        for (var i = 0; i < Agents; i++)
        {
            var go = new GameObject("agent" + i);
            go.Transform.Position = Open(random, walkable);
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 2f + (i % 5) * 0.25f;
            a.avoidancePriority = 40 + i % 20;
            a.radius = 0.4f;
            a.SetDestination(goals[i % goals.Length]);
            agents.Add(a);
        }
        probes = new Vector3[Queries];
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i] = new Vector3((float)random.NextDouble() * Width, 0.5f, (float)random.NextDouble() * Height);
        }
        // Grow every buffer (paths, search arrays) before measuring.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    private static Vector3 Open(Random random, bool[] walkable)
    {
        while (true)
        {
            var x = random.Next(Width);
            var z = random.Next(Height);
            if (walkable[x + z * Width])
            {
                return new Vector3(x + 0.5f, 0f, z + 0.5f);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    /// <summary>One frame of 200 walking agents.</summary>
    [Benchmark]
    public void Frame()
    {
        EngineLoop.Tick(1f / 30f);
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.pathPending && a.remainingDistance < 0.05f)
            {
                a.SetDestination(goals[(i + Time.frameCount) % goals.Length]);
            }
        }
    }

    /// <summary>1,000 nearest-point queries within 20 units.</summary>
    [Benchmark]
    public int Sample()
    {
        var found = 0;
        for (var i = 0; i < probes.Length; i++)
        {
            if (NavMesh.SamplePosition(probes[i], out _, 20f, filter))
            {
                found++;
            }
        }
        return found;
    }
}
