using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Render.Batching;

namespace Bench.Render;

/// <summary>
/// One frame of a quad batcher group of 10,000 one-segment members: 10% of them refill their
/// positions and colours, one is removed and added again at the end, then the late step compacts
/// and uploads the mesh. Engine side only (the mesh upload hand-off, no device).
/// </summary>
[MemoryDiagnoser]
public class BatcherBench
{
    private const int Count = 10_000;
    private readonly List<Member> members = [];
    private RectsGroup group = null!;
    private int frame;

    private sealed class Member(int index) : Rects
    {
        public float Lift;

        public override int Segments => 1;

        public override void FillVertices(Vector3[] buffer)
        {
            float x = index % 100, z = index / 100;
            buffer[StartIndex] = new Vector3(x, Lift, z);
            buffer[StartIndex + 1] = new Vector3(x + 0.8f, Lift, z);
            buffer[StartIndex + 2] = new Vector3(x, Lift, z + 0.8f);
            buffer[StartIndex + 3] = new Vector3(x + 0.8f, Lift, z + 0.8f);
        }

        public override void FillUVs(Vector2[] buffer)
        {
            buffer[StartIndex] = new Vector2(0f, 0f);
            buffer[StartIndex + 1] = new Vector2(1f, 0f);
            buffer[StartIndex + 2] = new Vector2(0f, 1f);
            buffer[StartIndex + 3] = new Vector2(1f, 1f);
        }

        public override void FillColor(Color[] buffer) => Array.Fill(buffer, new Color(Lift, 1f, 1f, 1f), StartIndex, 4);
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        group = RectsGroup.CreateWithMaterial(new Material(Shader.Find(null)) { Name = "bench" }, true, true, true, false);
        for (var i = 0; i < Count; i++)
        {
            var m = new Member(i);
            members.Add(m);
            group.Add(m);
        }
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        var lift = (frame % 10) * 0.1f;
        for (var i = frame % 10; i < Count; i += 10)
        {
            var m = members[i];
            m.Lift = lift;
            group.Refresh(m, true, false, true, false);
        }
        var moved = members[(frame * 7919) % Count];
        group.Remove(moved);
        group.Add(moved);
        group.LateStep();
    }
}
