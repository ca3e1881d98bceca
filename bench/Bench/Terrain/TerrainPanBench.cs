using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using ContentBuilder.Terrain;
using Engine;
using Engine.Rendering;
using Host.Terrain;

namespace Bench.Terrain;

/// <summary>
/// One frame of panning the 60 × 60 terrain window one cell along the sample world map (about 20 %
/// non-ground cells): the move, the span rebuild from the map camera, the ground refresh with the
/// cell visit (auto-grids kept, made or parked) and the frame's draw on the null device. The pan runs
/// east to the far edge and back, so every frame is a one-cell move.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class TerrainPanBench
{
    private WindowPan pan = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Bench.Rendering.BenchDevice.Open("null", 320, 240, installRendering: true);
        var text = Encoding.UTF8.GetBytes(WorldMapGenerator.World().ToText());
        TerrainHooks.MapText = _ => text;
        var (terrain, manager, camera) = TerrainScene.Build(lua: string.Empty);
        manager.InitMap(1200, 200, 0, 0, 60, 0.5f);
        manager.LoadMapData(TerrainSamples.WorldMapName, 1200);
        pan = new WindowPan(terrain, camera, diagonal: false);
        pan.Start();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void PanOneCell() => pan.Frame();
}

/// <summary>Adds the 95th percentile of the per-operation time.</summary>
public sealed class PercentileConfig : ManualConfig
{
    public PercentileConfig() => AddColumn(StatisticColumn.P95);
}
