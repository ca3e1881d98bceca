using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Battle;

namespace Bench.Battle;

/// <summary>A battle path line of 100 drawn points (98 rounded corners, 1,774 positions) rebuilt in place.</summary>
[MemoryDiagnoser]
public class BattlePathLineBench
{
    private TDPathLine line = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Device = new NullGraphicsDevice();
        var go = new GameObject("line");
        line = go.AddComponent<TDPathLine>();
        line.lineRender = go.AddComponent<LineRenderer>();
        var points = new TDPathPoint[101];
        for (int i = 0; i < points.Length; i++)
        {
            // A zigzag of 4-cell legs, so every interior point is a corner.
            points[i] = new TDPathPoint { _posX = (i / 2 * 4 + i % 2 * 4) * 1000, _posZ = (i + 1) / 2 * 4000 };
        }
        line.SetPathPoints(points);
        if (line.lineRender.PositionCount != 1774)
        {
            throw new InvalidOperationException("expected 1,774 positions, got " + line.lineRender.PositionCount);
        }
    }

    [Benchmark]
    public int Refresh100Points()
    {
        line.RefreshPoints();
        return line.lineRender!.PositionCount;
    }
}
