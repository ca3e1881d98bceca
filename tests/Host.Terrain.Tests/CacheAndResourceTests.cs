/*
 * Covers the recycler that trims parked objects, and the manager that supplies decorations and
 * stage materials. Recycler tests register a list and then trim it, directly or by ticking the
 * engine loop. Resource tests install the asset, bundle and texture hooks before adding
 * TerrainResManager, because it draws its content through them. The names and dictionaries built
 * in each test stand for the bundles.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Tests;

public class ListRecyclerTests : TerrainFixture
{
    /// <summary>
    /// A negative capacity becomes 0. A step that is not positive is replaced by a tenth of the
    /// capacity, but at least 1: capacity 150 gives 15, and capacity 5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-5, -1, 0, 1)]
    [InlineData(200, 10, 200, 10)]
    [InlineData(150, -1, 150, 15)]
    [InlineData(5, 0, 5, 1)]
    public void RegistrationClampsCapacityAndStep(int capacity, int step, int keptCapacity, int keptStep)
    {
        ListRecycler.AddRecyclee(new List<int>(), capacity, step);
        // A null list must be ignored, which is why the count below stays at 1.
        ListRecycler.AddRecyclee(null, 1, 1);
        var r = ListRecycler.Instance;
        Assert.Equal(1, r.Count);
        Assert.Equal((keptCapacity, keptStep), r.Registration(0));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ACapacityFactorBelowZeroOrNotANumberLeavesNoRoomAndTrimsToEmpty(float factor)
    {
        // The factor is static, so the old value is put back in the finally block even when an
        // assertion fails.
        float old = TerrainUtils.RecycleCapacityFactor;
        TerrainUtils.RecycleCapacityFactor = factor;
        try
        {
            var pool = new List<int> { 1, 2, 3 };
            ListRecycler.AddRecyclee(pool, 10, 5);
            // The factor scales the capacity alone: 10 becomes 0 while the step stays 5. One Trim
            // then empties the three items.
            Assert.Equal((0, 5), ListRecycler.Instance.Registration(0));
            ListRecycler.Instance.Trim();
            Assert.Empty(pool);
        }
        finally
        {
            TerrainUtils.RecycleCapacityFactor = old;
        }
    }

    [Fact]
    public void TwoHundredThirtyParkedGridsComeDownToTwoHundredInThreeTrimsWithTheirObjects()
    {
        var pool = new List<TerrainAutoGrid>();
        for (int i = 0; i < 230; i++)
        {
            pool.Add(new GameObject("g" + i).AddComponent<TerrainAutoGrid>());
        }
        // The object is kept from the tail of the list, since it must be among the 30 that are
        // trimmed and destroyed.
        var last = pool[^1].GameObject;
        ListRecycler.AddRecyclee(pool, 200, 10);
        var counts = new List<int>();
        for (int second = 0; second < 8; second++)
        {
            // Ten ticks of 0.1 make about one second, so the count is sampled once a second. It
            // falls by the step of 10 and then rests at 200 for the remaining samples.
            for (int f = 0; f < 10; f++)
            {
                EngineLoop.Tick(0.1f);
            }
            counts.Add(pool.Count);
        }
        Assert.Equal(200, pool.Count);
        Assert.Equal(new[] { 230, 220, 210, 200 }, counts.Distinct());
        Assert.False(EngineObject.IsAlive(last));
    }
}

public class TerrainResourceTests : TerrainFixture
{
    [Fact]
    public void DecorationIdsFollowAFixedOrdinalOrderFromTheBundleBase()
    {
        var models = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // The names are out of order and two differ only in case. Ordinal order puts "Road_a_11"
        // before "road_a_11", so ids 171 to 175 do not depend on the order in the bundle or on
        // culture.
        string[] names = ["road_b_11", "Road_a_11", "road_c_11", "road_a_11", "road_d_21"];
        foreach (var n in names)
        {
            models[n + ".prefab"] = new GameObject(n);
        }
        TerrainHooks.BundleAssets = bundle => bundle == "terraindeco_12_p"
            ? (names.Select(n => "assets/hotres/terraindeco/" + n).ToArray(), ".prefab")
            : null;
        TerrainHooks.Asset = (name, _) => models.GetValueOrDefault(name);
        var res = new GameObject("res").AddComponent<TerrainResManager>();
        Assert.Same(res, TerrainResManager.Instance);
        var ids = res.DecoInfoMap.Values.OrderBy(i => i.id).Select(i => (i.id, i.name)).ToArray();
        Assert.Equal(
            new[] { (171u, "Road_a_11"), (172u, "road_a_11"), (173u, "road_b_11"), (174u, "road_c_11"), (175u, "road_d_21") },
            ids);
        Assert.All(res.DecoInfoMap.Values, i => Assert.Equal((ThemeType.eGreen, DecorateType.eRoad), (i.theme, i.decoType)));
        // 170 lies just below the first id, so the lookup gives null and logs an error with that
        // id.
        Assert.Null(res.GetDecoInfo(170));
        Assert.Contains(Errors, e => e.Contains("170", StringComparison.Ordinal));
    }

    [Fact]
    public void AStageSwitchRetexturesAllThreeThemesAndMovesTheWater()
    {
        var assets = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        for (int i = 1; i <= 3; i++)
        {
            assets[$"mat_ground_{i}.mat"] = new Material(Shader.Find("Unlit/Texture")) { Name = $"mat_ground_{i}" };
            assets[$"mat_lowItem_{i}.mat"] = new Material(Shader.Find("Unlit/Texture")) { Name = $"water_{i}" };
        }
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        TerrainHooks.Asset = (name, _) => assets.GetValueOrDefault(name);
        TerrainHooks.BundleAssets = _ => null;
        TerrainHooks.HasBundle = name => name == "terrainstage_1_p";
        // Textures are made on first request, so the dictionary also shows whether any were asked
        // for.
        TerrainHooks.Texture = name => textures.TryGetValue(name, out var t) ? t : textures[name] = new Texture2D(1, 1) { Name = name };
        var res = new GameObject("res").AddComponent<TerrainResManager>();
        res.SwitchWorldStage(2);
        Assert.Equal("water_3", res.WaterMaterial!.Name);
        // Stage 2 has no bundle here: the water material changes, but no ground texture is
        // requested.
        Assert.Empty(textures);
        res.SwitchWorldStage(1);
        for (int t = 1; t <= 3; t++)
        {
            // With the stage 1 bundle present, the existing theme materials are changed in place:
            // theme 2 gets tex_terrain2_r_1 as main and tex_terrain2_b_1 as detail texture.
            var m = (Material)assets[$"mat_ground_{t}.mat"];
            Assert.Equal($"tex_terrain{t}_r_1.png", m.GetTexture("_MainTex")!.Name);
            Assert.Equal($"tex_terrain{t}_b_1.png", m.GetTexture("_DetailTex")!.Name);
        }
    }
}
