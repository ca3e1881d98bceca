/*
 * Tests how BundleManager turns manifest entries and bundle files into loaded bundles and assets.
 * ContentScene supplies the manifest, storage, engine and manager; a test adds bundles to it, asks
 * the manager for a bundle or an asset, and then checks what was opened, cached, logged or dropped
 * from the manifest. An asset request finds the listing bundle, loads its dependencies and the
 * bundle itself, and caches the object by name; unlisted names go to the built-in resources. The
 * manifest doubles as the record of failure, since an entry disappears when its file cannot be
 * used.
 */
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Host.Content.Bundles;
using Host.Content.Manifests;
using Xunit;

namespace Host.Content.Tests.Bundles;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because built-in resources
/// are registered in static state.
/// </summary>
[Collection(ContentSceneCollection.Name)]
public sealed class BundleManagerTests : IDisposable
{
    private readonly ContentScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void DependenciesLoadFirstAndOnce()
    {
        scene.AddBundle("c", [], "Assets/HotRes/c/one.txt");
        scene.AddBundle("b", ["c"], "Assets/HotRes/b/two.txt");
        // Both a and b need c, so c would be opened twice if loaded bundles were not recognised.
        scene.AddBundle("a", ["b", "c"], "Assets/HotRes/a/three.txt");

        var a = scene.Manager.LoadBundleByName("a");

        Assert.NotNull(a);
        Assert.Equal(["c", "b", "a"], scene.Engine.Opened);
        Assert.True(scene.Manager.IsLoaded("b"));
        Assert.Same(a, scene.Manager.LoadBundleByName("A"));
        // The second request, in another case, returned the same bundle and opened nothing.
        Assert.Equal(3, scene.Engine.Opened.Count);
    }

    [Fact]
    public void DependencyCycleFailsWithLoggedErrorAndReportsNothing()
    {
        scene.AddBundle("a", ["b"], "Assets/HotRes/a/x.txt");
        scene.AddBundle("b", ["a"], "Assets/HotRes/b/y.txt");
        using var log = new LogCapture();

        Assert.Null(scene.Manager.LoadBundleByName("a"));
        // Asking for an asset leads into the same cycle through its bundle and must also end in
        // null.
        Assert.Null(scene.Manager.GetAsset("x.txt", typeof(EngineObject)));

        Assert.True(log.Has(LogLevel.Error, "Dependency cycle through bundle: a"));
        Assert.True(log.Has(LogLevel.Error, "Cannot find bundle: a"));
        Assert.Equal(0, scene.Manager.LoadedCount);
        // A cycle is a fault of the listing and not of the files, so both entries stay in the
        // manifest.
        Assert.NotNull(scene.Manifest.Get("a"));
        Assert.NotNull(scene.Manifest.Get("b"));
        // Collecting related bundles does end on a cycle, with each bundle listed once.
        Assert.Equal(["a", "b"], BundleManager.GetRelatedBundles(scene.Manifest, ["a"]));
    }

    [Fact]
    public void UnknownDependencyStopsTheLoadWithoutReportingTheDependingBundle()
    {
        scene.AddBundle("a", ["ghost"], "Assets/HotRes/a/x.txt");
        using var log = new LogCapture();

        Assert.Null(scene.Manager.LoadBundleByName("a"));

        Assert.True(log.Has(LogLevel.Error, "Dependency bundle not exist: ghost"));
        Assert.NotNull(scene.Manifest.Get("a"));
        // The dependency is checked before anything is opened, so a is neither opened nor blamed
        // for the missing ghost.
        Assert.Empty(scene.Engine.Opened);
    }

    [Fact]
    public void MissingOrCorruptFileIsReportedToTheFetcher()
    {
        // One entry has no file at all; the other has a file of nine bytes that is no bundle.
        scene.Manifest.AddAB(ContentScene.MakeAB("gone", [], "Assets/HotRes/g/x.txt"));
        scene.AddBundle("bad", [], "Assets/HotRes/b/y.txt");
        File.WriteAllBytes(scene.Storage.File("bad"), [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        using var log = new LogCapture();

        Assert.Null(scene.Manager.LoadBundleByName("gone"));
        Assert.Null(scene.Manager.LoadBundleByName("bad"));

        Assert.True(log.Has(LogLevel.Error, "Bundle does not exist: " + scene.Storage.File("gone")));
        Assert.True(log.Has(LogLevel.Error, "AssetBundle.LoadFromFile failed: " + scene.Storage.File("bad")));
        // Both entries are gone after the failed loads, unlike in the cycle and unknown-dependency
        // cases.
        Assert.Null(scene.Manifest.Get("gone"));
        Assert.Null(scene.Manifest.Get("bad"));
    }

    [Fact]
    public void NoBundleNamedLogsWarning()
    {
        using var log = new LogCapture();
        Assert.Null(scene.Manager.LoadBundleByName("nowhere"));
        Assert.True(log.Has(LogLevel.Warning, "No bundle: nowhere"));
    }

    [Fact]
    public void OpenBundleSurvivesReplacementOfItsFile()
    {
        scene.AddBundle("a", [], "Assets/HotRes/a/Note.txt", "Assets/HotRes/a/Other.txt");
        Assert.NotNull(scene.Manager.LoadBundleByName("a"));

        // A download replaces the file while the bundle is open.
        File.WriteAllBytes(scene.Storage.File("a"), new byte[64]);

        // Other.txt was not asked for before the file changed, so its text cannot come from the
        // asset cache and must come from the open bundle.
        var text = Assert.IsType<TextAsset>(scene.Manager.GetAsset("Other.txt", typeof(TextAsset)));
        Assert.Equal("content of Assets/HotRes/a/Other.txt", text.text);
    }

    [Fact]
    public void BundleAndAssetNamesIgnoreCase()
    {
        scene.AddBundle("Login", [], "Assets/HotRes/ui/Main.prefab");

        Assert.NotNull(scene.Manager.LoadBundleByName("LOGIN"));
        var main = scene.Manager.GetAsset("main.PREFAB", typeof(GameObject));

        var root = Assert.IsType<GameObject>(main);
        // The lookup ignores case, but the object keeps the spelling of the asset's path.
        Assert.Equal("Main", root.Name);
        Assert.Same(main, scene.Manager.GetCachedAsset("MAIN.prefab"));
    }

    [Fact]
    public void SecondRequestWithAnotherTypeGivesTheFirstObject()
    {
        scene.AddBundle("a", [], "Assets/HotRes/a/table.txt");

        var first = scene.Manager.GetAsset("table.txt", typeof(TextAsset));
        // The cache is keyed by name alone, so once an asset is loaded the requested type no
        // longer matters. Callers must check the type of what they get.
        var second = scene.Manager.GetAsset("table.txt", typeof(GameObject));

        Assert.IsType<TextAsset>(first);
        Assert.Same(first, second);
    }

    [Fact]
    public void ListedAssetOfWrongTypeOrAbsentFromTheBundleIsLogged()
    {
        scene.AddBundle("a", [], "Assets/HotRes/a/table.txt");
        // The manifest now lists lost.txt, which the bundle file does not contain.
        scene.Manifest.Get("a")!.assets = ["Assets/HotRes/a/table.txt", "Assets/HotRes/a/lost.txt"];
        using var log = new LogCapture();

        // Nothing is cached yet, so here the type does count, and the failed load leaves no cache
        // entry behind.
        Assert.Null(scene.Manager.GetAsset("table.txt", typeof(GameObject)));
        Assert.Null(scene.Manager.GetAsset("lost.txt", typeof(EngineObject)));

        Assert.True(log.Has(LogLevel.Error, "Failed to load asset Assets/HotRes/a/table.txt from a"));
        Assert.True(log.Has(LogLevel.Error, "Failed to load asset Assets/HotRes/a/lost.txt from a"));
        Assert.Null(scene.Manager.GetCachedAsset("table.txt"));
    }

    /// <summary>
    /// Only the last extension is cut: "ui.logo.png" becomes "ui.logo". A name whose only dot comes
    /// first is kept whole, as cutting it would leave nothing.
    /// </summary>
    [Theory]
    [InlineData("logo.png", "logo")]
    [InlineData("ui.logo.png", "ui.logo")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("plain", "plain")]
    public void UnlistedAssetsComeFromBuiltInsWithoutTheirExtension(string asked, string builtin)
    {
        var obj = new TextAsset("built in");
        Resources.RegisterBuiltin(builtin, () => obj);

        Assert.Same(obj, scene.Manager.GetAsset(asked, typeof(TextAsset)));
        // Built-in objects are not put in the manager's cache.
        Assert.Null(scene.Manager.GetCachedAsset(asked));
    }

    [Fact]
    public void BuiltInMissOrWrongTypeLogsWarning()
    {
        Resources.RegisterBuiltin("logo", () => new TextAsset("logo"));
        using var log = new LogCapture();

        // A built-in of the wrong type is treated like a missing one: null and the same warning,
        // which names the asset as asked for, extension included.
        Assert.Null(scene.Manager.GetAsset("logo.png", typeof(GameObject)));
        Assert.Null(scene.Manager.GetAsset("none.png", typeof(EngineObject)));

        Assert.True(log.Has(LogLevel.Warning, "Cannot load asset: logo.png"));
        Assert.True(log.Has(LogLevel.Warning, "Cannot load asset: none.png"));
    }

    [Fact]
    public void ClearWithFlagUnloadsBundlesButKeepsTakenObjects()
    {
        scene.AddBundle("a", [], "Assets/HotRes/a/t.txt");
        var t = scene.Manager.GetAsset("t.txt", typeof(TextAsset));

        // Passing false empties the asset cache and leaves bundles open; passing true unloads the
        // bundles too. Objects already handed out stay alive and readable in both cases.
        scene.Manager.Clear(false);
        Assert.True(scene.Manager.IsLoaded("a"));
        Assert.Null(scene.Manager.GetCachedAsset("t.txt"));

        scene.Manager.Clear(true);
        Assert.Equal(0, scene.Manager.LoadedCount);
        Assert.Equal("content of Assets/HotRes/a/t.txt", ((TextAsset)t!).text);
        Assert.True(EngineObject.IsAlive(t));

        // Unloading a bundle that was never loaded must simply do nothing.
        scene.Manager.UnloadBundleByName("never-loaded");
    }

    [Fact]
    public void RelatedBundlesAreDepthFirstAndNullWhenAnyIsUnknown()
    {
        scene.Manifest.AddAB(ContentScene.MakeAB("login", ["global_p", "text"]));
        scene.Manifest.AddAB(ContentScene.MakeAB("global_p", ["shaders"]));
        scene.Manifest.AddAB(ContentScene.MakeAB("text", []));
        scene.Manifest.AddAB(ContentScene.MakeAB("shaders", []));

        // Depth first: shaders follows global_p, which needs it, and comes before text, the next
        // dependency of login.
        Assert.Equal(["login", "global_p", "shaders", "text"], BundleManager.GetRelatedBundles(scene.Manifest, BundleManager.DefaultBundles));

        using var log = new LogCapture();
        // One unknown name voids the whole result, so a caller never gets a partial list. The
        // message differs for a bundle asked for directly and for one reached as a dependency.
        Assert.Null(BundleManager.GetRelatedBundles(scene.Manifest, ["login", "absent"]));
        Assert.True(log.Has(LogLevel.Error, "Failed to get related bundle: absent"));

        // The entry is changed in place, so the same starting bundle that worked above now fails
        // two levels down.
        scene.Manifest.Get("text")!.dependencies = ["lost"];
        Assert.Null(BundleManager.GetRelatedBundles(scene.Manifest, ["login"]));
        Assert.True(log.Has(LogLevel.Error, "Failed to get dependency bundle: lost"));
    }

    [Fact]
    public void TextBytesOfLoadedBundleAndAssetNames()
    {
        scene.AddBundle("lua_main", [], "Assets/HotRes/lua2/Game/Main.bytes", "Assets/HotRes/lua2/Utils.bytes");

        var names = scene.Manager.LoadBundleAssetNames("lua_main");

        // Asset names come back in lower case whatever the manifest's spelling, and can be passed
        // straight to LoadTextBytes.
        Assert.Equal(["assets/hotres/lua2/game/main.bytes", "assets/hotres/lua2/utils.bytes"], names);
        Assert.Equal("content of Assets/HotRes/lua2/Game/Main.bytes"u8.ToArray(), scene.Manager.LoadTextBytes("LUA_MAIN", names![0]));
        // A bundle that is not loaded gives null, even for an asset name that exists elsewhere.
        Assert.Null(scene.Manager.LoadTextBytes("other", names[0]));
    }
}
