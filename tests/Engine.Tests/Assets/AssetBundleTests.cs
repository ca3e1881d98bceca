/*
 * Writes small bundles to a temporary folder and loads them back to check lookup, typed loading,
 * references between bundles, error handling and unloading. WriteCommon holds plain assets, and
 * WriteUi depends on it and holds prefabs, data and some deliberately broken entries. Loaded
 * bundles are registered process-wide, so each test runs inside a BundleScope, whose Logs the
 * failure checks read. Whether a test loads common before ui decides whether ui's references
 * resolve.
 */
using System.Text;
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Tests.Platform;
using Engine.Tests.Bundles;

namespace Engine.Tests.Assets;

public class AssetBundleTests : IDisposable
{
    private readonly BundleScope bundles;
    private readonly TempFolder tmp = new();

    public AssetBundleTests()
    {
        EngineLoop.Reset();
        bundles = new BundleScope();
    }

    /// <summary>
    /// The bundles go first and the folder last, once nothing loaded from it is in use.
    /// </summary>
    public void Dispose()
    {
        bundles.Dispose();
        EngineLoop.Reset();
        tmp.Dispose();
    }

    /// <summary>
    /// Saves the bundle the other one depends on. The text starts with a byte order mark that
    /// loading must strip, and the two sprites differ only in case to show that sprite names are
    /// case-sensitive while asset names are not.
    /// </summary>
    private string WriteCommon()
    {
        var w = new BundleWriter("common");
        w.AddText("Assets/HotRes/Text/Notes.txt", BundleAssetKind.Bytes, "\uFEFFshared notes");
        w.AddText("Assets/HotRes/Atlas/Ui.atlas", BundleAssetKind.Atlas,
            """{"texture": null, "sprites": [{"name": "Btn", "x": 10, "y": 20, "width": 30, "height": 40, "paddingLeft": 2}, {"name": "btn", "x": 1}]}""");
        var path = tmp.File("common");
        w.Save(path);
        return path;
    }

    /// <summary>
    /// Saves the dependent bundle. Panel names its assets without a bundle, so they are searched
    /// for in ui and its dependency; Explicit names the bundle outright; Loop points at itself.
    /// Data bad.asset names a type that is no DataAsset, and Broken is cut-off JSON.
    /// </summary>
    private string WriteUi()
    {
        var w = new BundleWriter("ui");
        w.AddDependency("common");
        w.AddText("Assets/HotRes/Prefabs/Main.prefab", BundleAssetKind.Prefab, PrefabTests.Json);
        w.AddText("Assets/HotRes/Prefabs/Panel.prefab", BundleAssetKind.Prefab, """
            {"name": "Panel", "components": [{"type": "PrefabProbe", "fields": {
              "text": {"$asset": "assets/hotres/text/notes.txt"},
              "template": {"$asset": "Assets/HotRes/Prefabs/Main.prefab"}}}]}
            """);
        w.AddText("Assets/HotRes/Prefabs/Explicit.prefab", BundleAssetKind.Prefab, """
            {"name": "Explicit", "components": [{"type": "PrefabProbe", "fields": {"text": {"$asset": "Notes.txt", "$bundle": "COMMON"}}}]}
            """);
        w.AddText("Assets/HotRes/Prefabs/Loop.prefab", BundleAssetKind.Prefab, """
            {"name": "Loop", "components": [{"type": "PrefabProbe", "fields": {"template": {"$asset": "loop.prefab"}}}]}
            """);
        w.AddText("Assets/HotRes/Data/td_map_data.asset", BundleAssetKind.Data, """
            {"type": "WaveTable", "data": {"title": "first", "waves": [{"monster": 3, "delay": 0.5}], "notes": {"$asset": "notes.txt"}}}
            """);
        w.AddText("Assets/HotRes/Data/bad.asset", BundleAssetKind.Data, """{"type": "System.String", "data": {}}""");
        w.AddText("Assets/HotRes/Prefabs/Broken.prefab", BundleAssetKind.Prefab, "{\"name\": ");
        w.Add("Assets/HotRes/Sound/Click.wav", BundleAssetKind.Audio, SilentWave.Pcm16(22050, 2, 11025));
        w.Add("Assets/HotRes/Fonts/Face.ttf", BundleAssetKind.Font, [0, 1, 0, 0]);
        w.AddText("Assets/HotRes/Shaders/Logo.shader", BundleAssetKind.Shader, "// source");
        var path = tmp.File("ui");
        w.Save(path);
        return path;
    }

    [Fact]
    public void Loads_typed_assets_by_any_case_and_hands_out_the_same_object()
    {
        // Full path, file name and name without extension all reach one cached object, in any
        // case. A wrong type gives null, just like a missing name.
        var common = AssetBundle.LoadFromFile(WriteCommon())!;
        var text = common.LoadAsset<TextAsset>("ASSETS/HOTRES/TEXT/NOTES.TXT")!;
        Assert.Equal("shared notes", text.text);
        Assert.Equal("Notes", text.Name);
        Assert.Same(text, common.LoadAsset<TextAsset>("notes.txt"));
        Assert.Same(text, common.LoadAsset("Notes", typeof(EngineObject)));
        Assert.Null(common.LoadAsset<Font>("notes.txt"));
        Assert.Null(common.LoadAsset<TextAsset>("missing.txt"));
        Assert.Equal("common", text.BundleName);
        Assert.Equal("assets/hotres/text/notes.txt", text.AssetPath);

        var atlas = common.LoadAsset<Atlas>("ui.atlas")!;
        Assert.Equal(2, atlas.sprites.Count);
        Assert.Equal(30, atlas.GetSprite("Btn")!.width);
        Assert.Equal(2, atlas.GetSprite("Btn")!.paddingLeft);
        Assert.Equal(1, atlas.GetSprite("btn")!.x);
        Assert.Null(atlas.GetSprite("BTN"));
        // Notes was added first, yet the atlas is listed first: names come back lower-cased and
        // sorted.
        Assert.Equal(["assets/hotres/atlas/ui.atlas", "assets/hotres/text/notes.txt"], common.GetAllAssetNames());
    }

    [Fact]
    public void Prefab_loads_as_template_object_prefab_or_root_component()
    {
        // One template serves every request: as a GameObject, as the Root of a Prefab, or as a
        // component on that root.
        var ui = AssetBundle.LoadFromFile(WriteUi())!;
        var root = ui.LoadAsset<GameObject>("Main.prefab")!;
        Assert.Equal("Main", root.Name);
        Assert.Same(root, ui.LoadAsset("main.prefab", typeof(EngineObject)));
        Assert.Same(root, ui.LoadAsset<Prefab>("main.prefab")!.Root);
        Assert.Same(root.GetComponent<PrefabProbe>(), ui.LoadAsset<PrefabProbe>("main.prefab"));
        var copy = EngineObject.Instantiate(root);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(4, copy.GetComponent<PrefabProbe>()!.count);
        // The template stays hidden from Find, and the live copy carries another name,
        // Main(Clone).
        Assert.Null(GameObject.Find("Main"));
    }

    [Fact]
    public void References_reach_dependencies_named_bundles_and_own_assets()
    {
        // Common has to be loaded first, since loading ui does not bring its dependency in.
        AssetBundle.LoadFromFile(WriteCommon());
        var ui = AssetBundle.LoadFromFile(WriteUi())!;
        var panel = ui.LoadAsset<PrefabProbe>("panel.prefab")!;
        Assert.Equal("shared notes", panel.text!.text);
        // A reference and a direct load share one cache, so both give the very same template.
        Assert.Same(ui.LoadAsset<GameObject>("main.prefab"), panel.template);
        Assert.Same(panel.text, ui.LoadAsset<PrefabProbe>("explicit.prefab")!.text);

        var table = ui.LoadAsset<WaveTable>("td_map_data.asset")!;
        Assert.Equal("first", table.title);
        Assert.Equal(0.5f, table.waves[0].delay);
        Assert.Same(panel.text, table.notes);
    }

    [Fact]
    public void Missing_dependency_self_reference_and_bad_payloads_are_logged_not_thrown()
    {
        // Common is left out on purpose, so both ways of naming Notes.txt must give null.
        var ui = AssetBundle.LoadFromFile(WriteUi())!;
        Assert.Null(ui.LoadAsset<PrefabProbe>("panel.prefab")!.text);
        Assert.Null(ui.LoadAsset<PrefabProbe>("explicit.prefab")!.text);
        // The upper-case name is the spelling in Explicit.prefab, so this entry comes from its
        // $bundle and not from the dependency list.
        Assert.Contains(bundles.Logs, l => l.Message.Contains("COMMON, which is not loaded"));
        // The prefab itself still loads; only the field that points back to it is left null.
        Assert.Null(ui.LoadAsset<PrefabProbe>("loop.prefab")!.template);
        Assert.Contains(bundles.Logs, l => l.Message.Contains("refers to itself"));
        Assert.Null(ui.LoadAsset<GameObject>("broken.prefab"));
        Assert.Null(ui.LoadAsset<DataAsset>("bad.asset"));
        Assert.Null(ui.LoadAsset("logo.shader", typeof(EngineObject)));
        // "// source" is no shader description: the rendering layer's shader loader refuses it.
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("bad shader description"));
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("broken.prefab"));
    }

    [Fact]
    public void Audio_and_font_payloads()
    {
        var ui = AssetBundle.LoadFromFile(WriteUi())!;
        var clip = ui.LoadAsset<AudioClip>("click.wav")!;
        Assert.Equal("Click", clip.Name);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        // Samples counts frames per channel: 11025 frames at 22050 Hz last 0.5 s, whatever the
        // channel count.
        Assert.Equal(11025, clip.Samples);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal([0, 1, 0, 0], ui.LoadAsset<Font>("face.ttf")!.Data);
        var all = ui.LoadAllAssets();
        Assert.Contains(all, o => o is AudioClip);
        Assert.Contains(all, o => o is GameObject { Name: "Panel" });
        // Two data entries exist, but bad.asset fails to load and is left out rather than returned
        // as null.
        Assert.Single(ui.LoadAllAssets<DataAsset>());
    }

    [Fact]
    public void The_file_is_read_whole_so_it_may_be_replaced_while_open()
    {
        var path = WriteCommon();
        var common = AssetBundle.LoadFromFile(path)!;
        // Nothing has been loaded from the bundle yet, so the text below can come only from bytes
        // read by LoadFromFile.
        File.WriteAllText(path, "replaced by a download");
        Assert.Equal("shared notes", common.LoadAsset<TextAsset>("notes.txt")!.text);
    }

    [Fact]
    public void Damaged_missing_and_duplicate_bundles_give_null()
    {
        var bad = tmp.File("bad");
        File.WriteAllBytes(bad, [1, 2, 3]);
        Assert.Null(AssetBundle.LoadFromFile(bad));
        Assert.Null(AssetBundle.LoadFromFile(tmp.File("absent")));
        var path = WriteCommon();
        var first = AssetBundle.LoadFromFile(path)!;
        // Loading a bundle that is already loaded is refused and leaves the first one in place;
        // after Unload the same path loads again.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Same(first, AssetBundle.GetLoaded("COMMON"));
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        // One error each for the damaged file, the absent file and the duplicate.
        Assert.Equal(3, bundles.Logs.Count(l => l.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_loaded_objects(bool destroy)
    {
        var ui = AssetBundle.LoadFromFile(WriteUi())!;
        var clip = ui.LoadAsset<AudioClip>("click.wav")!;
        var prefab = ui.LoadAsset<Prefab>("main.prefab")!;
        // The flag decides only the fate of objects already handed out. Either way the bundle
        // leaves the registry and gives null from then on.
        ui.Unload(destroy);
        Assert.Equal(!destroy, EngineObject.IsAlive(clip));
        Assert.Equal(!destroy, prefab.IsUsable);
        Assert.Null(ui.LoadAsset<AudioClip>("click.wav"));
        Assert.Null(AssetBundle.GetLoaded("ui"));
        Assert.False(ui.IsLoaded);
    }

    [Fact]
    public void Builtin_resources_by_name_and_type()
    {
        Assert.Equal("Arial", Resources.Load<Font>("Arial.ttf")!.Name);
        Assert.Same(Resources.Load<Font>("Arial.ttf"), Resources.Load<Font>("Arial"));
        Assert.Null(Resources.Load<TextAsset>("Arial.ttf"));
        // Counts factory calls: the first load makes the object, the second reuses it whatever the
        // extension, and destroying it forces a second call, hence 2.
        var made = 0;
        Resources.RegisterBuiltin("default", () =>
        {
            made++;
            return new TextAsset("tex");
        });
        var first = Resources.Load<TextAsset>("default.png")!;
        Assert.Same(first, Resources.Load<TextAsset>("default"));
        EngineObject.DestroyImmediate(first);
        Assert.NotSame(first, Resources.Load<TextAsset>("default"));
        Assert.Equal(2, made);
        Assert.Null(Resources.Load<TextAsset>("Mobile/Diffuse"));
        Assert.True(Resources.UnloadUnusedAssets().IsDone);
    }

    [Fact]
    public void Text_asset_keeps_bytes_and_reads_utf8()
    {
        var t = new TextAsset(Encoding.UTF8.GetBytes("\uFEFFمرحبا"));
        Assert.Equal("مرحبا", t.text);
        // The bytes keep the mark that text drops: 3 bytes for it plus 5 Arabic letters of 2 bytes
        // each make 13.
        Assert.Equal(13, t.bytes.Length);
    }
}
