using ContentBuilder;
using ContentBuilder.Terrain;
using Engine;
using Engine.Bundles;
using Engine.Rendering;

namespace Host.Terrain.Tests;

/// <summary>The sample cell content built into bundles and read back by the terrain resources.</summary>
public sealed class TerrainBundleTests : TerrainFixture
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "gh-terrain-bundles-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheSampleBundlesGiveEveryCellKindAndTheDecorationKinds()
    {
        TerrainSetup.Install();
        RenderingAssets.RegisterLoaders();
        var samples = SamplesFolder();
        var source = Path.Combine(work, "source");
        foreach (var folder in new[] { "shaders", "terrain", TerrainSamples.DecoFolder, TerrainSamples.DecoMaterialFolder, TerrainSamples.GroundMaterialFolder })
        {
            Copy(Path.Combine(samples, folder), Path.Combine(source, folder));
        }
        File.WriteAllText(Path.Combine(source, "bundles.json"), """
            {"bundles": [
              {"name": "shaders", "folder": "shaders"},
              {"name": "terrain", "folder": "terrain", "dependencies": ["shaders"]},
              {"name": "terrainmats_deco_p", "folder": "terrainmats_deco"},
              {"name": "terrainmats_ground_p", "folder": "terrainmats_ground", "dependencies": ["shaders"]},
              {"name": "terraindeco_01_p", "folder": "terraindeco_01", "dependencies": ["terrainmats_deco_p"]}
            ]}
            """);
        var output = Path.Combine(work, "out");
        new Builder(new BuildOptions { SourceFolder = source, OutputFolder = output, Preset = 0 }).Build();
        var bundles = new[] { "shaders", "terrain", "terrainmats_deco_p", "terrainmats_ground_p", "terraindeco_01_p" }
            .Select(n => AssetBundle.LoadFromFile(Path.Combine(output, "bundles", n))!)
            .ToArray();
        Assert.All(bundles, Assert.NotNull);
        foreach (var shader in bundles[0].GetAllAssetNames())
        {
            bundles[0].LoadAsset(shader, typeof(Shader));
        }
        TerrainHooks.Asset = (name, type) => bundles.Select(b => b.Contains(name) ? b.LoadAsset(name, type) : null).FirstOrDefault(o => o != null);
        TerrainHooks.BundleAssets = name => bundles.FirstOrDefault(b => b.Name == name) is { } b ? (b.GetAllAssetNames(), string.Empty) : null;
        TerrainHooks.HasBundle = _ => false;

        var res = new GameObject("res").AddComponent<TerrainResManager>();
        Assert.Equal(new uint[] { 36, 37, 38 }, res.DecoInfoMap.Keys.Order());
        Assert.Equal(("tree_21", 2, 1), (res.DecoInfoMap[38].name, res.DecoInfoMap[38].xSize, res.DecoInfoMap[38].zSize));
        var theme = res.TerrainThemes[1];
        Assert.Equal("Terrain/Ground", theme.fullGridMat!.Shader.Name);
        Assert.Equal(12, theme.highLowPrefabMap[5].Length);
        Assert.All(theme.highLowPrefabMap.Values.SelectMany(v => v), m => Assert.NotNull(m!.GetComponent<MeshFilter>()!.SharedMesh));
        Assert.Equal(new uint[] { 3, 12, 30, 120 }, theme.slopePrefabMap.Keys.Order());
        Assert.NotNull(res.WaterMaterial);
        Assert.NotNull(res.WaterEffect);

        // A cache from the prefab builds a low water cell from the bundle's parts.
        MainGrid(10, 10, (_, _) => TerrainMapData.GroundWord);
        TerrainMapData.Data![4, 4] = 0x4607u & ~(12u << 7) | (5u << 7); // low, water, hollow, ground corners 5
        var (_, manager) = Window();
        var cache = Assert.IsType<TerrainCacheManager>(manager.CellObjects);
        var grid = manager.CreateAutoGrid(4, 4);
        grid.UpdateSelf();
        Assert.Equal("4_4__eLow_5", grid.GameObject.Name);
        Assert.NotNull(grid.shapeObject!.GetComponent<MeshRenderer>());
        Assert.True(grid.groundPatch!.FirstLayerMesh!.VertexCount > 0);
        Assert.NotNull(grid.waterObject);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    private static string SamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(p, "bundles.json")))
            {
                return p;
            }
        }
        throw new DirectoryNotFoundException("samples");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
