/*
 * Guards the sample battle content from two sides. One test runs the generator into a temporary
 * folder and compares the result with the samples folder byte by byte. The other builds and loads
 * the bundles through BattleBundles, sets up the scene from BattleWindowTests without opening a
 * window, and loads both sample maps in turn with one manager.
 */
using ContentBuilder.Battle;
using Engine;
using Host.Render.Animation;

namespace Host.Battle.Tests;

/// <summary>The sample battle content: what the generator writes is what samples/ holds, and the built bundles give a loadable map.</summary>
public sealed class BattleSampleTests : BattleFixture
{
    /// <summary>
    /// Fails when the generator changes without its output being written again, or when a sample
    /// file is edited by hand.
    /// </summary>
    [Fact]
    public void TheSampleFoldersAreWhatTheGeneratorWrites()
    {
        var samples = BattleBundles.SamplesFolder();
        var temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gh-battle-samples-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = BattleSampleFiles.Write(temp);
            Assert.NotEmpty(written);
            foreach (var file in written)
            {
                var rel = System.IO.Path.GetRelativePath(temp, file);
                var committed = System.IO.Path.Combine(samples, rel);
                Assert.True(File.Exists(committed), rel + " is missing: run ContentBuilder --battle-samples samples");
                Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(file)), rel + " differs from the generator's: run ContentBuilder --battle-samples samples");
            }
            foreach (var (_, folder, _) in BattleSampleFiles.Layout)
            {
                // The loop above only proves that each generated file is present; equal counts
                // also reveal a leftover file the generator no longer writes. The separator after
                // the folder name keeps a folder from counting files of another whose name merely
                // starts the same.
                Assert.Equal(written.Count(f => System.IO.Path.GetRelativePath(temp, f).StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)), Directory.GetFiles(System.IO.Path.Combine(samples, folder)).Length);
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void TheSampleBundlesLoadBothMapsWithTheirKindsTemplatesAndMonsterFrames()
    {
        // Built after the fixture's constructor, so the terrain hooks now serve the bundles
        // instead of the fixture's dictionaries.
        using var bundles = new BattleBundles();
        var (manager, terrain, _) = BattleWindowTests.SampleScene(bundles);
        var res = TDResManager.Instance!;
        // These comparisons are by order as well as content, so a new sample kind must be added at
        // its place in the list.
        Assert.Equal(["rock_td_1", "tree_td_1", "tree_td_2"], res.decoInfos.Select(k => k.name));
        Assert.Equal(["enter_1", "exit_1", "towerBase_1"], res.levelInfos.Select(k => k.name));
        Assert.Equal(["road_td_fork", "road_td_test"], res.roadInfos.Select(k => k.name));
        Assert.NotNull(res.pathLinePrefab);
        Assert.All(new[] { res.mat_tdGround, res.mat_tdDeco1, res.mat_tdDeco2, res.mat_tdRoad, res.mat_towerDoor, res.mat_towerHill, res.mat_towerHill2 }, Assert.NotNull);
        Assert.Equal("Battle/Ground", res.mat_tdGround!.Shader.Name);

        Assert.True(manager.LoadMapData("td_test"));
        Assert.Equal((10, 8), (terrain.Width, terrain.Height));
        // The road's surfaces from the bundles: normal and boss, on the road cells only.
        var normal = Assert.IsType<Engine.Navigation.NavMeshData>(manager._normalSurface!.navMeshData);
        var boss = Assert.IsType<Engine.Navigation.NavMeshData>(manager._bossSurface!.navMeshData);
        // Agent type 0 is the normal surface and 1 the boss surface.
        Assert.Equal((0, 1, 10, 8), (normal.agentTypeID, boss.agentTypeID, normal.width, normal.height));
        // Walks the 80 cells of the 10 by 8 map row by row: index 47 is x 7, z 4. The walkable
        // count must equal the generator's own count of road cells.
        Assert.Equal(Enumerable.Range(0, 80).Count(i => BattleSampleFiles.IsTestRoad(i % 10, i / 10)), normal.WalkableCount);
        Assert.Equal(3, manager.GetTowerTransforms().Count);
        Assert.Single(manager.GetStartAreas());
        Assert.NotNull(manager.GetEndArea());
        Assert.Single(manager.pathList);

        // Loads over the first map without a new scene, so the sizes, entries and paths must all
        // be those of the second map, with nothing left from "td_test".
        Assert.True(manager.LoadMapData("td_fork"));
        Assert.Equal((12, 10, 2), (terrain.Width, terrain.Height, manager.EnterCount));
        Assert.Equal([1, 2], manager.pathList.Select(l => l.index));

        // Towers are fetched through GetAsset, the lookup that scripts use.
        foreach (var tower in TDResManager.TowerNames)
        {
            Assert.IsType<GameObject>(bundles.GetAsset(tower + ".prefab"));
        }
        var model = Assert.IsType<MeshAnimationFrameResource>(bundles.Find("TD_Beetle.asset", typeof(MeshAnimationFrameResource)));
        Assert.Equal(BattleSampleFiles.WalkFrames, model["walk"]!.Length);
        Assert.All(model["walk"]!._frames, Assert.NotNull);
        var waves = Assert.IsType<TDSpawnDatas>(bundles.Find("td_waves.asset", typeof(TDSpawnDatas)));
        // The third entry of the first level, read in seconds.
        Assert.Equal(30f, waves.GetData(0).GetData(2).Time);
        Assert.Empty(Errors);
    }
}
