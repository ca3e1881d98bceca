using ContentBuilder.Terrain;
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Tests;

// With the sample cell content, a warm diagonal pan builds every entering cell, and shows every
// entering decoration, from the pools.
public class CellObjectsPanTests : TerrainFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWarmDiagonalPanMakesNoNewObjectsAndAllocatesNothing(bool decorations)
    {
        Graphics.Reset(new NullGraphicsDevice());
        Graphics.Install();
        var assets = TerrainSampleContent.Build(null);
        TerrainHooks.Asset = (name, _) => assets.GetValueOrDefault(name);
        TerrainHooks.BundleAssets = TerrainSampleContent.BundleAssets;
        TerrainHooks.HasBundle = _ => false;
        new GameObject("TerrainRes").AddComponent<TerrainResManager>();
        var generated = new WorldMapGenerator(200, 200, 9).Generate();
        MainGrid(200, 200, (x, z) =>
        {
            uint w = generated.Cells[z, x];
            if (!decorations)
            {
                TerrainMapData.DecoAllBits.Set(ref w, 0);
            }
            return w;
        });
        var pan = Pan(diagonal: true);
        var manager = pan.Manager;
        TerrainAutoGrid.NameObjects = false;
        try
        {
            // Cliff variants 0 and 1 are drawn at random, so their two pools fill over a few crossings.
            for (int i = 0; i < 1000; i++)
            {
                pan.Frame();
            }
            // Instance ids count every engine object made; two probes in a row give the cost of a probe.
            int id0 = new GameObject("probe").GetInstanceID();
            int firstId = new GameObject("probe").GetInstanceID();
            int probe = firstId - id0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                pan.Frame();
            }
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            int made = new GameObject("probe").GetInstanceID() - firstId - probe;
            Assert.True(made == 0 && spent == 0, $"{made} objects made, {spent} B over 100 frames");
            // The pan met every kind of built cell.
            bool high = false, low = false, top = false, water = false, deco = !decorations;
            for (int i = 0; i < 140; i++)
            {
                pan.Frame();
                foreach (var g in manager.autoGrids.Values)
                {
                    high |= g.terrainType == TerrainType.eHigh;
                    low |= g.terrainType == TerrainType.eLow;
                    top |= g.highLowPatch != null;
                    water |= g.waterObject != null;
                }
                deco |= manager.decoList.Count > 0;
            }
            Assert.True(high && low && top && water && deco, $"high {high}, low {low}, cliff top {top}, water {water}, decorations {deco}");
        }
        finally
        {
            TerrainAutoGrid.NameObjects = true;
        }
    }
}
