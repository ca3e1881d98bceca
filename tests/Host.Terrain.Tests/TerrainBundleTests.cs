/*
 * Builds the sample terrain content into asset bundles on disk, loads them and checks what
 * TerrainResManager makes of them. BuildSamples does the shared work: it copies the sample
 * folders, writes a manifest, runs the builder and points the TerrainHooks delegates at the loaded
 * bundles, so it must run before the resource manager is added. The tests then look at ids,
 * meshes, materials and one built water cell. Dispose unloads the bundles and removes the
 * temporary folder.
 */
using ContentBuilder;
using ContentBuilder.Terrain;
using Engine;
using Engine.Bundles;
using Engine.Rendering;

namespace Host.Terrain.Tests;

/// <summary>The sample cell content built into bundles and read back by the terrain resources.</summary>
public sealed class TerrainBundleTests : TerrainFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder and Copy, which
    /// does not overwrite, finds no earlier files.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "gh-terrain-bundles-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
        try
        {
            // A test that built nothing has no such folder; the DirectoryNotFoundException this
            // raises is an IOException, so the catch below covers it too.
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheSampleBundlesGiveEveryCellKindAndTheDecorationKinds()
    {
        BuildSamples();
        var res = new GameObject("res").AddComponent<TerrainResManager>();
        // Every sample decoration under the id its bundle's base and ordinal place give.
        Assert.Equal(TerrainSampleContent.Decorations.Select(TerrainSampleContent.IdOf).Order(), res.DecoInfoMap.Keys.Order());
        Assert.Equal(new uint[] { 36, 37, 38 }, res.DecoInfoMap.Values.Where(d => d.theme == ThemeType.eDirt && d.decoType == DecorateType.eDeco).Select(d => d.id).Order());
        // The two digits ending a name match its footprint: tree_21 covers 2 cells in x and 1 in
        // z.
        Assert.Equal(("tree_21", 2, 1), (res.DecoInfoMap[38].name, res.DecoInfoMap[38].xSize, res.DecoInfoMap[38].zSize));
        Assert.Equal(["brick_11", "cobble_11", "gravel_11", "paving_21", "slab_12"], Enumerable.Range(171, 5).Select(i => res.DecoInfoMap[(uint)i].name));
        Assert.All(res.DecoInfoMap.Values, d => Assert.NotNull(((GameObject)d.prefab!).GetComponent<MeshFilter>()!.SharedMesh));
        var theme = res.TerrainThemes[1];
        Assert.Equal("Terrain/Ground", theme.fullGridMat!.Shader.Name);
        Assert.Equal(12, theme.highLowPrefabMap[5].Length);
        Assert.All(theme.highLowPrefabMap.Values.SelectMany(v => v), m => Assert.NotNull(m!.GetComponent<MeshFilter>()!.SharedMesh));
        Assert.Equal(new uint[] { 3, 12, 30, 120 }, theme.slopePrefabMap.Keys.Order());
        Assert.NotNull(res.WaterMaterial);
        Assert.NotNull(res.WaterEffect);

        // A cache from the prefab builds a low water cell from the bundle's parts.
        MainGrid(10, 10, (_, _) => TerrainMapData.GroundWord);
        // & binds before |, so code 12 (0x600) is cleared first and 5 (0x280) put in its place:
        // 0x4607 becomes 0x4287.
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

    [Fact]
    public void SampleDecorationNamesSortAlikeInAnyCulture()
    {
        // Names of one bundle that differ in their first letter, a lower-case ASCII one, order the
        // same ordinally and under any culture's collation, so their ids never depend on the comparison.
        foreach (var bundle in TerrainSampleContent.DecoBundles)
        {
            var firsts = TerrainSampleContent.ModelsOf(bundle).Select(m => m[0]).ToArray();
            Assert.All(firsts, c => Assert.InRange(c, 'a', 'z'));
            // As many distinct first letters as names means that no comparison gets past the first
            // character.
            Assert.Equal(firsts.Length, firsts.Distinct().Count());
        }
    }

    [Fact]
    public void TheGltfSourcesBuildIntoTheSameMeshesAsTheContentMadeInCode()
    {
        BuildSamples();
        var res = new GameObject("res").AddComponent<TerrainResManager>();
        var made = TerrainSampleContent.Build(null);
        var pairs = new List<(string What, Mesh Built, Mesh Made)>();
        static Mesh MeshOf(GameObject go) => go.GetComponent<MeshFilter>()!.SharedMesh!;
        var madeCliffs = ((GameObject)made["mesh_highLow.prefab"]).Transform;
        foreach (var (code, models) in res.TerrainThemes[0].highLowPrefabMap)
        {
            // Names are matched to models by index, so CliffNames must list a code's cliffs in the
            // order in which the resource map holds them.
            var names = TerrainSampleContent.CliffNames(code);
            for (int i = 0; i < models.Length; i++)
            {
                pairs.Add((names[i], MeshOf(models[i]!), MeshOf(madeCliffs.Find(names[i])!.GameObject)));
            }
        }
        var madeSlopes = ((GameObject)made["mesh_slope.prefab"]).Transform;
        foreach (var (key, model) in res.TerrainThemes[0].slopePrefabMap)
        {
            pairs.Add(("s" + key, MeshOf(model), MeshOf(madeSlopes.Find("s" + key)!.GameObject)));
        }
        foreach (var info in res.DecoInfoMap.Values)
        {
            pairs.Add((info.name, MeshOf((GameObject)info.prefab!), MeshOf((GameObject)made[info.name + ".prefab"])));
        }
        pairs.Add(("water effect", MeshOf(res.WaterEffect!), MeshOf((GameObject)made["effect_lowItem_1.prefab"])));
        // The terms 28 + 40 + 4 make 72 cliff and slope meshes, then come the decorations and the
        // water effect. A fixed total keeps the test from passing on maps that loaded empty.
        Assert.Equal(14 * 2 + 4 * 10 + 4 + TerrainSampleContent.Decorations.Count + 1, pairs.Count);
        foreach (var (what, built, inCode) in pairs)
        {
            // Floats are compared exactly and in order, so a change of vertex order in the import
            // fails here even when the shape is the same.
            Assert.True(inCode.Vertices.SequenceEqual(built.Vertices), what + ": positions");
            Assert.True(inCode.Normals.SequenceEqual(built.Normals), what + ": normals");
            Assert.True(inCode.GetTriangles(0).SequenceEqual(built.GetTriangles(0)), what + ": triangles (winding kept)");
        }
    }

    [Fact]
    public void AStageSwitchPutsTheStageBundlesTexturesOnTheGroundAndDecorationMaterials()
    {
        var bundles = BuildSamples();
        // Replaces the HasBundle hook that BuildSamples set, so it must follow that call. The
        // Texture hook below goes through the Asset hook and so searches the same bundles.
        TerrainHooks.HasBundle = name => bundles.Any(b => b.Name == name);
        TerrainHooks.Texture = name => TerrainHooks.Asset(name, typeof(Texture2D)) as Texture;
        var res = new GameObject("res").AddComponent<TerrainResManager>();
        // The shared material is fetched once and read again after the switch, which shows that
        // its texture is changed in place.
        var oak = ((GameObject)res.DecoInfoMap.Values.Single(d => d.name == "oak_22").prefab!).GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("tex_deco_oak", oak.MainTexture!.Name);
        res.SwitchWorldStage(2);
        Assert.Equal("tex_deco_oak_2", oak.MainTexture!.Name);
        for (int t = 1; t <= 3; t++)
        {
            Assert.Equal($"tex_terrain{t}_r_2", res.TerrainThemes[t - 1].fullGridMat!.MainTexture!.Name);
        }
        // The water of the new stage is its own.
        Assert.Equal(TerrainSampleContent.WaterColours[2], res.WaterMaterial!.Color);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    // Builds the sample shader, terrain, decoration, material and stage bundles with the content
    // builder and serves their assets to the terrain resources.
    private AssetBundle[] BuildSamples()
    {
        TerrainSetup.Install();
        RenderingAssets.RegisterLoaders();
        var samples = SamplesFolder();
        var source = Path.Combine(work, "source");
        // Dependencies stand before the bundles that need them, and shaders must stay first
        // because bundles[0] is used as the shader bundle below.
        var layout = new List<(string Name, string Folder, string[] Needs)>
        {
            ("shaders", "shaders", []),
            ("terrain", "terrain", ["shaders"]),
            ("terrainmats_deco_p", TerrainSamples.DecoMaterialFolder, ["shaders"]),
            ("terrainmats_ground_p", TerrainSamples.GroundMaterialFolder, ["shaders"]),
        };
        layout.AddRange(TerrainSampleContent.DecoBundles.Select(b => (b, TerrainSamples.FolderOf(b), new[] { "terrainmats_deco_p" })));
        layout.AddRange(Enumerable.Range(0, 3).Select(s => ($"terrainstage_{s}_p", TerrainSamples.StageFolder(s), Array.Empty<string>())));
        foreach (var (_, folder, _) in layout)
        {
            Copy(Path.Combine(samples, folder), Path.Combine(source, folder));
        }
        // An entry reads like {"name": "terrain", "folder": "terrain", "dependencies":
        // ["shaders"]}. Only the bundles in layout enter this manifest, whatever the samples' own
        // bundles.json lists.
        File.WriteAllText(Path.Combine(source, "bundles.json"), "{\"bundles\": [" + string.Join(",", layout.Select(b =>
            $"{{\"name\": \"{b.Name}\", \"folder\": \"{b.Folder}\", \"dependencies\": [{string.Join(",", b.Needs.Select(n => "\"" + n + "\""))}]}}")) + "]}");
        var output = Path.Combine(work, "out");
        new Builder(new BuildOptions { SourceFolder = source, OutputFolder = output, Preset = 0 }).Build();
        var bundles = layout.Select(b => AssetBundle.LoadFromFile(Path.Combine(output, "bundles", b.Name))!).ToArray();
        Assert.All(bundles, Assert.NotNull);
        foreach (var shader in bundles[0].GetAllAssetNames())
        {
            bundles[0].LoadAsset(shader, typeof(Shader));
        }
        // Takes the first bundle in layout order that holds the asset; the lazy query stops there,
        // and a name found nowhere gives null.
        TerrainHooks.Asset = (name, type) => bundles.Select(b => b.Contains(name) ? b.LoadAsset(name, type) : null).FirstOrDefault(o => o != null);
        TerrainHooks.BundleAssets = name => bundles.FirstOrDefault(b => b.Name == name) is { } b ? (b.GetAllAssetNames(), string.Empty) : null;
        // Bundles are reported as absent by default; the stage test overrides this.
        TerrainHooks.HasBundle = _ => false;
        return bundles;
    }

    private static string SamplesFolder()
    {
        // Climbs from the test output folder towards the root until a samples folder with a
        // bundles.json turns up, so the depth of the output folder does not matter.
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

    /// <summary>
    /// Copies the files directly in the folder and not its subfolders; File.Copy throws if the
    /// target exists.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
