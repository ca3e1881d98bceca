using System.Text;
using BenchmarkDotNet.Attributes;
using ContentBuilder.Terrain;
using Engine;
using Engine.Rendering;
using Host.Terrain;

namespace Bench.Terrain;

/// <summary>
/// One frame of a diagonal pan (one cell east and north) across the sample world map with the sample
/// cell content: every non-ground cell entering the window is built from warm pools (auto-grid,
/// cliff or slope model, patches, quads, water) and every leaving one is parked. With decorations,
/// those of every sample bundle entering are taken from the pools of their ids and those leaving parked.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class CellPanBench
{
    private WindowPan pan = null!;

    [Params(false, true)]
    public bool Decorations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Bench.Rendering.BenchDevice.Open("null", 320, 240, installRendering: true);
        var assets = TerrainSampleContent.Build(null);
        TerrainHooks.Asset = (name, _) => assets.GetValueOrDefault(name);
        TerrainHooks.BundleAssets = TerrainSampleContent.BundleAssets;
        TerrainHooks.HasBundle = _ => false;
        new GameObject("TerrainRes").AddComponent<TerrainResManager>();
        var world = WorldMapGenerator.World();
        if (!Decorations)
        {
            var cells = world.Cells;
            for (int z = 0; z < 1200; z++)
            {
                for (int x = 0; x < 1200; x++)
                {
                    TerrainMapData.DecoAllBits.Set(ref cells[z, x], 0);
                }
            }
        }
        var text = Encoding.UTF8.GetBytes(world.ToText());
        TerrainHooks.MapText = _ => text;
        var (terrain, manager, camera) = TerrainScene.Build(lua: string.Empty);
        manager.InitMap(1200, 200, 0, 0, 60, 0.5f);
        manager.LoadMapData(TerrainSamples.WorldMapName, 1200);
        pan = new WindowPan(terrain, camera, diagonal: true);
        pan.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TerrainHooks.Reset();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void PanOneCellDiagonally() => pan.Frame();
}
