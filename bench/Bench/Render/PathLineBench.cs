using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Render.Batching;
using Host.Render.Lines;

namespace Bench.Render;

/// <summary>500 path lines of 20 points, all rebuilt in place point by point every frame, then the group's late step (engine side).</summary>
[MemoryDiagnoser]
public class PathLineBench
{
    private const int Count = 500;
    private const int Points = 20;
    private readonly List<PathLine> lines = [];
    private RectsGroup group = null!;
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        group = RectsGroup.CreateWithMaterial(new Material(Shader.Find(null)) { Name = "lines" }, true, true, true, true);
        for (var i = 0; i < Count; i++)
        {
            lines.Add(PathLine.Create(group, 0.5f, 1f, 1f));
        }
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        t += 0.01f;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            line.InitiatePrepare();
            for (var p = 0; p < Points; p++)
            {
                // A wavy route with a sharp turn in its middle.
                var x = p < Points / 2 ? p : Points - p;
                line.InitiateAdd(new Vector3(x, 0f, l + MathF.Sin(t + p) * 0.3f + (p < Points / 2 ? 0f : 0.6f)));
            }
            line.InitiatePush();
        }
        group.LateStep();
    }
}
