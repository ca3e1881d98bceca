using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Host.Battle;

namespace Bench.Battle;

/// <summary>
/// 200 monsters walking a 64 × 64 open field to one exit: the measure tick of their move agents
/// (corner sums over each path), 1,000 spawn samplings of the surface, and a whole engine frame with the map ticker's force update and
/// the navigation step. Steady state: the agents keep walking (each is sent back once it arrives).
/// </summary>
[MemoryDiagnoser]
public class MonsterBench
{
    private const int Count = 200;
    private readonly List<TDMonsterMoveAgent> agents = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Device = new NullGraphicsDevice();
        BattleSetup.Install();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var walkable = new bool[64 * 64];
        Array.Fill(walkable, true);
        NavMesh.AddNavMeshData(NavMeshData.FromGrid(0, 64, 64, walkable, 1f, Vector3.zero));
        var random = new Random(5);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("agent");
            go.SetActive(false);
            var nav = go.AddComponent<NavMeshAgent>();
            var a = go.AddComponent<TDMonsterMoveAgent>();
            a._agent = nav;
            go.Transform.Position = new Vector3(random.Next(1, 20) + 0.5f, 0f, random.Next(1, 63) + 0.5f);
            go.SetActive(true);
            nav.Warp(go.Transform.Position);
            a.MoveSpeed = 1.5f;
            a.Radius = 0.3f;
            a.Destination = new Vector3(62.5f, 0f, 32.5f);
            a.StartMove();
            agents.Add(a);
        }
        // Past the ticker's first 0.125 s and the path requests, then warm.
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.Tick(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public float MoveAgentTicks200()
    {
        float sum = 0f;
        foreach (var a in agents)
        {
            a.Tick();
            sum += a.LeftDistance;
        }
        return sum;
    }

    [Benchmark]
    public int Sample1000()
    {
        int found = 0;
        var filter = new NavMeshQueryFilter { agentTypeID = 0, areaMask = NavMesh.AllAreas };
        for (int i = 0; i < 1000; i++)
        {
            // Points around and off the field, as spawns draw them.
            var p = new Vector3(i % 80 - 8 + 0.3f, 0f, i / 12 - 8 + 0.7f);
            found += NavMesh.SamplePosition(p, out _, 20f, filter) ? 1 : 0;
        }
        return found;
    }

    [Benchmark]
    public void Frame200Walking()
    {
        EngineLoop.Tick(1f / 60f);
        foreach (var a in agents)
        {
            if (a.LeftDistance < 1f)
            {
                a.Transform.Position = new Vector3(2.5f, 0f, a.Transform.Position.z);
                a._agent!.Warp(a.Transform.Position);
                a.StartMove();
            }
        }
    }
}
