using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using ContentBuilder;
using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Content.Bundles;
using Host.Content.Manifests;
using Host.Script;

namespace Bench.Ui;

/// <summary>
/// One engine frame of the sample game's world map, built from the sample content and driven by its
/// own scripts, on the counting null device: the tile map and its cells, the procedural terrain with
/// territory and border, the road, fog, 100 marches (the scripts' two and 98 more) with their units,
/// routes and tracks, and the world UI. CPU per frame (mean and 95th percentile) and bytes per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class WorldMapFrameBench
{
    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P95);
    }


    // What the script library instantiates: assets of the loaded bundles.
    private sealed class BundleAssets : IScriptAssets
    {
        public EngineObject? GetAsset(string name) => BundleManager.Instance.GetAsset(name, typeof(GameObject));

        public UIAtlas? GetAtlas(string imageName) => null;
    }

    // 98 more marches: each leaves a ring around the city along a straight leg and turns north.
    private const string MoreMarches = """
        return function()
        local State = require("World.State")
        local map = State.map
        for i = 1, 98 do
          local a = (i / 98) * 2 * math.pi
          local x, z = 42 + math.floor(math.cos(a) * 14), 25 + math.floor(math.sin(a) * 14)
          local own = i % 2 == 0
          map:StartMarch({ 42, 25, x, 25, x, z }, own, own and "OwnUnit.prefab" or "EnemyUnit.prefab",
            own and map.ownColour.color or map.enemyColour.color, (i % 10) / 10, own and map.ownTrails or map.enemyTrails)
        end
        return #map.marches
        end
        """;

    private readonly string output = Path.Combine(Path.GetTempPath(), "bench-world-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    private readonly string storage = Path.Combine(Path.GetTempPath(), "bench-world-storage-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Marches on the map after the set-up (100 expected).</summary>
    public long Marches { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        new Builder(new BuildOptions { SourceFolder = Samples.Folder(), OutputFolder = output, Preset = 0 }).Build();
        NullDeviceUi.Install();
        // The built bundles stand in for a storage folder the opening download has filled.
        Directory.CreateDirectory(storage);
        foreach (var file in Directory.GetFiles(Path.Combine(output, Builder.BundlesFolder)))
        {
            File.Copy(file, Path.Combine(storage, Path.GetFileName(file)), true);
        }
        Application.SetStorageFolder(storage);
        Host.Boot.Launch.HostWiring.Install();
        ScriptLibraryServices.Current.Assets = new BundleAssets();
        var host = new GameObject("Bench host").AddComponent<Host.Ui.Guide.CoroutineHost>();
        EngineObject.DontDestroyOnLoad(host.GameObject);
        var manifest = FullManifest.Read(Path.Combine(output, "manifest2")) ?? throw new InvalidOperationException("no manifest2");
        var started = false;
        host.StartCoroutine(Run(BundleManager.Instance.Initiate(host, manifest), () => started = true));
        Until(() => started);
        var lua = LuaManager.Instance;
        lua.BundleSource = LuaBundleSource.Instance;
        lua.LoadLuaBundle("lua_game");
        lua.LoadLuaBundle("lualocale_10");
        lua.StartInit();
        Until(() => lua.CanLoad);
        lua.Initiate();
        var loaded = false;
        BundleManager.Instance.LoadScene(host, "World", ok => loaded = ok);
        Until(() => loaded && GameObject.Find("World") != null);
        Tick(10);
        using var chunk = lua.DoFunction(Encoding.UTF8.GetBytes(MoreMarches), "bench marches") ?? throw new InvalidOperationException("march chunk");
        var r = lua.GetMainState().CallMethod(chunk, LuaHandle.Empty, null, null, null, null, out var error);
        if (error != null)
        {
            throw new InvalidOperationException(error.ToString());
        }
        Marches = Convert.ToInt64(r, CultureInfo.InvariantCulture);
        // Tracks fill their rings, fog and routes settle.
        Tick(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.DestroyLuaState();
        EngineLoop.Reset();
        Directory.Delete(output, true);
        Directory.Delete(storage, true);
    }

    [Benchmark]
    public void Frame() => EngineLoop.Tick(1 / 60f);

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    private static void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Tick(1 / 60f);
        }
    }

    private static void Until(Func<bool> test)
    {
        for (var i = 0; i < 600 && !test(); i++)
        {
            EngineLoop.Tick(1 / 60f);
        }
        if (!test())
        {
            throw new InvalidOperationException("the world map did not come up");
        }
    }
}
