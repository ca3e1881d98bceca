/*
 * Tests ResManager, which keeps the tables of bundles, assets and images, and takes over once the
 * opening download has finished. Each test builds a ResManager on an object with a fake scheduler
 * and a fake download, registers bundles and images, and checks lookups, logs and loaded scenes.
 * For the longer flows a test calls Finish on the fake download and then runs the engine loop
 * until a condition holds. The classes share global state such as ContentServices.Current and the
 * BundleManager instance, so services must be set before the step that uses them.
 */
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.UI;
using Host.Content.Bundles;
using Host.Content.Images;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Content.Tests.Bundles;
using Host.Core.Delegates;
using Xunit;

namespace Host.Content.Tests.Res;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because they
/// change shared singletons.
/// </summary>
[Collection(ContentSceneCollection.Name)]
public sealed class ResManagerTests : IDisposable
{
    private readonly ContentScene scene = new();
    private readonly FakeScripts scripts = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with an empty
    /// script host. The field initialisers run first, so the scene exists by the time the services
    /// are changed.
    /// </summary>
    public ResManagerTests() => ContentServices.Current.Scripts = scripts;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Only present has a file in storage. The saved manifest lists both bundles, so the missing
    /// line for absent shows that the manifest is checked against the folder when it is loaded. It
    /// must be saved before the first GetLocalManifest.
    /// </summary>
    [Fact]
    public void StorageIsThePerUserFolderAndTheLocalManifestIsValidatedThere()
    {
        File.WriteAllBytes(scene.Storage.File("present"), ContentScene.BundleBytes("present", [], ["Assets/HotRes/p/a.txt"]));
        var local = new FullManifest();
        local.AddAB(ContentScene.MakeAB("present", [], "Assets/HotRes/p/a.txt"));
        local.AddAB(ContentScene.MakeAB("absent", [], "Assets/HotRes/q/b.txt"));
        local.WriteTo(scene.Storage.File(ResManager.ManifestName));

        Assert.Equal(Application.StorageFolder + "/", ResManager.LocalPath);
        Assert.False(ResManager.LocalPath.StartsWith(Application.DataPath + "/", StringComparison.Ordinal));
        Assert.Equal(scene.Storage.File("x"), ResManager.GetLocalPath("x"));
        Assert.Equal(Application.PackageUrl + "manifest_in", ResManager.GetInpackManifestUrl());
        Assert.NotNull(ResManager.GetLocalManifest().Get("present"));
        Assert.Null(ResManager.GetLocalManifest().Get("absent"));
    }

    /// <summary>
    /// Callers get an empty manifest, not null, when nothing has been stored yet.
    /// </summary>
    [Fact]
    public void MissingLocalManifestIsLoggedAndEmpty()
    {
        using var log = new LogCapture();
        Assert.Equal(0, ResManager.GetLocalManifest().Count);
        Assert.True(log.Has(LogLevel.Info, "No manifest found: " + scene.Storage.File("manifest_")));
    }

    [Fact]
    public void RegisteringTwiceReplacesAndTheLastBundleWinsASharedAssetName()
    {
        var res = MakeResManager(out _);
        using var log = new LogCapture();

        res.AddAB(ContentScene.MakeAB("a", [], "Assets/HotRes/a/Shared.png", "Assets/HotRes/a/OnlyA.png"));
        res.AddAB(ContentScene.MakeAB("b", [], "Assets/HotRes/b/Shared.png"));
        // Both bundles hold Shared.png and b came later, so b now owns the name.
        Assert.Equal("b", res.GetABIndexer("shared.PNG")!.ab.bundle);
        Assert.True(log.Has(LogLevel.Error, "Asset name conflicts: Shared.png. The bundles: a and b"));

        // A replaces a, since bundle names ignore case. The old bundle's index entries go, so
        // OnlyA.png disappears, but Shared.png stays because by then it belongs to b.
        res.AddAB(ContentScene.MakeAB("A", [], "Assets/HotRes/a/New.png"));
        Assert.True(log.Has(LogLevel.Warning, "The bundle is already exist. Overwrite it: A"));
        Assert.Null(res.GetABIndexer("OnlyA.png"));
        Assert.Equal("A", res.GetABIndexer("new.png")!.ab.bundle);
        Assert.Equal("b", res.GetABIndexer("Shared.png")!.ab.bundle);
        Assert.True(res.HasBundle("a"));
        Assert.Null(res.GetAbByBundle(null));
        Assert.Null(res.GetABIndexer(null));
    }

    /// <summary>
    /// The lua prefix, in any case, sends a bundle to the script host in the order of arrival. Its
    /// assets stay out of the index, so a script's file name cannot be looked up as an asset.
    /// </summary>
    [Fact]
    public void ScriptBundlesAreStoredButNotIndexedAndGoToTheLuaManager()
    {
        var res = MakeResManager(out _);

        res.AddAB(ContentScene.MakeAB("lua_game", [], "Assets/HotRes/lua2/game/main.bytes"));
        res.AddAB(ContentScene.MakeAB("LuaLocale_1", [], "Assets/HotRes/lua2/locale/en.bytes"));

        Assert.True(res.HasBundle("lua_game"));
        Assert.Null(res.GetABIndexer("main.bytes"));
        Assert.Equal(["lua_game", "LuaLocale_1"], scripts.Received);
    }

    [Fact]
    public void BundleFailedDropsTheBundleItsIndexAndTheLocalManifestLine()
    {
        var res = MakeResManager(out _);
        var ab = ContentScene.MakeAB("gone", [], "Assets/HotRes/g/Lost.png");
        // The line has to be in the local manifest first, so that its removal can be seen.
        ResManager.GetLocalManifest().AddAB(ab);
        res.AddAB(ab);
        // The bundle manager reports a failed load to its fetcher, so without this link the
        // failure would not reach res.
        BundleManager.Instance.SetFetcher(res);
        using var log = new LogCapture();

        // The bundle was registered without a file in storage, so this lookup fails to load it and
        // sets off the removal.
        Assert.Null(res.GetAsset("Lost.png", typeof(EngineObject)));
        Assert.True(log.Has(LogLevel.Warning, "Delete bundle in manifest: gone"));
        Assert.False(res.HasBundle("gone"));
        Assert.Null(res.GetABIndexer("Lost.png"));
        // Reading the manifest back from disk shows that the removal was saved, not just made in
        // memory.
        Assert.Null(FullManifest.Read(ResManager.GetManifestPath())!.Get("gone"));

        // The next lookup goes to the built-ins instead of retrying the file.
        Assert.Null(res.GetAsset("Lost.png", typeof(EngineObject)));
        Assert.True(log.Has(LogLevel.Warning, "Cannot load asset: Lost.png"));
    }

    /// <summary>
    /// An image is registered at once if its bundle is known or if it is marked as built in.
    /// Otherwise it waits, as Later.png does, until AddAB brings a bundle with that asset.
    /// </summary>
    [Fact]
    public void TextureEntryWaitsForItsBundleAndImageNamesKeepCase()
    {
        var res = MakeResManager(out _);
        res.AddAB(ContentScene.MakeAB("early", [], "Assets/HotRes/e/Early.png"));

        res.RegisterTexInfos(
        [
            new TexInfo("Early.png", 64, 32, false),
            new TexInfo("Later.png", 16, 16, true),
            new TexInfo("Inside.png", 8, 8, false) { isResInside = true },
        ]);

        Assert.True(res.HasImage("Early.png"));
        Assert.True(res.HasImage("Inside.png"));
        Assert.False(res.HasImage("Later.png"));
        Assert.Equal(1, res.PendingTexInfoCount);

        res.AddAB(ContentScene.MakeAB("late", [], "Assets/HotRes/l/Later.png"));

        Assert.Equal(0, res.PendingTexInfoCount);
        var later = res.GetImageRes("Later.png");
        Assert.NotNull(later);
        Assert.True(later.isTransparent);
        // Image names are matched with case, while asset names in the bundle index are not.
        Assert.False(res.HasImage("later.png"));
        Assert.Null(res.GetImageRes(null));
        Assert.Same(later, ImageRes.Get(["Later.png"])[0]);
    }

    [Fact]
    public void AtlasEntryAddsOneRecordPerSpriteAndFeedsTheEmojiTable()
    {
        var res = MakeResManager(out _);
        // Icons.png gets a texture but no prefab, which gives the failing half of the test: an
        // atlas needs a prefab of the same name beside its image.
        var w = new BundleWriter("ui");
        w.AddText("Assets/HotRes/ui/EmojiAtlas.png", BundleAssetKind.Texture, "png");
        w.AddText("Assets/HotRes/ui/Icons.png", BundleAssetKind.Texture, "png");
        w.AddText("Assets/HotRes/ui/EmojiAtlas.prefab", BundleAssetKind.Prefab,
            """{"name": "EmojiAtlas", "components": [{"type": "UIAtlas", "fields": {"spriteList": [{"name": "smile", "x": 10, "y": 20, "width": 30, "height": 40}, {"name": "wink", "x": 0, "y": 0, "width": 8, "height": 8}]}}]}""");
        File.WriteAllBytes(scene.Storage.File("ui"), w.ToArray());
        res.AddAB(ContentScene.MakeAB("ui", [], "Assets/HotRes/ui/EmojiAtlas.png", "Assets/HotRes/ui/EmojiAtlas.prefab", "Assets/HotRes/ui/Icons.png"));
        BundleManager.Instance.SetFetcher(res);
        // The texture's bytes are just the text "png", so its size is supplied here. The sprite
        // coordinates below are fractions of 256 by 128.
        TextureSize.Of = _ => (256, 128);
        UIAtlas? emoji = null;
        ContentServices.Current.InitEmoji = a => emoji = a;
        using var log = new LogCapture();

        res.RegisterTexInfos([new TexInfo("EmojiAtlas.png", 256, 128, true) { isAtlas = true }, new TexInfo("Icons.png", 4, 4, false) { isAtlas = true }]);

        var smile = res.GetImageRes("smile");
        Assert.NotNull(smile);
        Assert.Equal("EmojiAtlas.png", smile.resName);
        // The sprite's x of 10 divided by the width of 256.
        Assert.Equal(0.0390625f, smile.u);
        // Sprite y counts from the top and v from the bottom: (128 - 20 - 40) / 128 = 68 / 128 =
        // 0.53125.
        Assert.Equal(0.53125f, smile.v);
        // Sprites share the texture of their atlas, so a sprite and the whole image have the same
        // texture id.
        Assert.Equal(smile.textureId, res.GetImageRes("EmojiAtlas.png")!.textureId);
        Assert.NotNull(res.GetImageRes("wink"));
        Assert.NotNull(emoji);
        Assert.Same(emoji, res.GetAtlas("EmojiAtlas.png"));
        Assert.Equal(2, emoji.spriteList.Count);
        // The missing prefab is logged once for itself and once for the atlas that could not be
        // found as a result.
        Assert.True(log.Has(LogLevel.Error, "No prefab found for altas: Icons.prefab"));
        Assert.True(log.Has(LogLevel.Error, "No atlas found: Icons.png"));
    }

    /// <summary>
    /// The sprite list holds a null entry, an entry with a null name and a valid one. Neither bad
    /// entry may stop the rest of the atlas or the images that follow it in the list.
    /// </summary>
    [Fact]
    public void AtlasSpritesWithoutANameAreSkippedAndTheRestRegister()
    {
        var res = MakeResManager(out _);
        var w = new BundleWriter("ui");
        w.AddText("Assets/HotRes/ui/Bad.png", BundleAssetKind.Texture, "png");
        w.AddText("Assets/HotRes/ui/Bad.prefab", BundleAssetKind.Prefab,
            """{"name": "Bad", "components": [{"type": "UIAtlas", "fields": {"spriteList": [null, {"name": null, "width": 4, "height": 4}, {"name": "ok", "width": 8, "height": 8}]}}]}""");
        File.WriteAllBytes(scene.Storage.File("ui"), w.ToArray());
        res.AddAB(ContentScene.MakeAB("ui", [], "Assets/HotRes/ui/Bad.png", "Assets/HotRes/ui/Bad.prefab"));
        BundleManager.Instance.SetFetcher(res);
        TextureSize.Of = _ => (64, 64);
        using var log = new LogCapture();

        res.RegisterTexInfos([new TexInfo("Bad.png", 64, 64, false) { isAtlas = true }, new TexInfo("after.png", 1, 1, false) { isResInside = true }]);

        Assert.NotNull(res.GetImageRes("ok"));
        Assert.NotNull(res.GetImageRes("after.png"));
        // The three are Bad.png itself, its sprite ok, and after.png.
        Assert.Equal(3, res.ImageCount);
        Assert.Equal(2, log.Errors.Count(e => e == "Atlas sprite without a name skipped: Bad.png"));
    }

    [Fact]
    public void DuplicateImageNameIsLoggedAndReplaced()
    {
        var res = MakeResManager(out _);
        using var log = new LogCapture();

        res.RegisterTexInfos([new TexInfo("a.png", 1, 1, false) { isResInside = true }, new TexInfo("a.png", 2, 2, false) { isResInside = true }]);

        // The later entry wins even though the message speaks of a failure to add, so the width is
        // 2 and not 1.
        Assert.Equal(2, res.GetImageRes("a.png")!.wholeWidth);
        Assert.True(log.Has(LogLevel.Error, "Failed to add: a.png atlas: a.png"));
    }

    [Fact]
    public void SecondSceneLoadIsRefusedAndAMissingSceneBundleClearsTheMark()
    {
        var res = MakeResManager(out _);
        // The scene's bundle is registered but has no file, so loading World must fail.
        res.AddAB(ContentScene.MakeAB("scene_x", [], "Assets/HotRes/s/World.scene"));
        BundleManager.Instance.SetFetcher(res);
        Engine.Scenes.SceneLoader.RegisterBuiltinScene("Login", () => { });
        var results = new List<bool>();
        using var log = new LogCapture();

        res.LoadScene("World", results.Add);
        // World is still loading, so this call is turned away. It must not report through its
        // callback either, since the next wait expects World's result to be the first.
        res.LoadScene("Login", results.Add);
        Assert.True(log.Has(LogLevel.Error, "Cannot load a scene while another scene is loading: Login"));

        Assert.True(ContentScene.RunUntil(() => results.Count == 1, 10));
        Assert.False(results[0]);
        // A failed load has to clear the mark, otherwise every later scene would be refused;
        // loading Login below depends on it.
        Assert.False(res.IsLoadingScene);
        Assert.Equal(1, scripts.Collections);

        res.LoadScene("Login", results.Add);
        Assert.True(ContentScene.RunUntil(() => results.Count == 2, 10));
        Assert.True(results[1]);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
        // The manager has to survive the change of scene that it started itself.
        Assert.True(EngineObject.IsAlive(res));
    }

    /// <summary>
    /// The default texture stands in both for an asset that exists but is not a texture and for a
    /// name that no bundle holds.
    /// </summary>
    [Fact]
    public void TextureFallsBackToTheBuiltInDefault()
    {
        var res = MakeResManager(out _);
        var fallback = new Engine.Rendering.Texture2D(2, 2);
        Resources.RegisterBuiltin("default", () => fallback);
        scene.AddBundle("a", [], "Assets/HotRes/a/NotATexture.txt");
        res.AddAB(scene.Manifest.Get("a")!);
        BundleManager.Instance.SetFetcher(res);

        Assert.Same(fallback, res.GetTexture("NotATexture.txt"));

        Assert.Same(fallback, res.GetTexture("missing.png"));
    }

    [Fact]
    public void HandOverInitiatesTheBundleManagerLoadsScriptsAndStartsTheNetwork()
    {
        foreach (var b in new[] { "login", "global_p", "text", "shaders" })
        {
            scene.AddBundle(b, [], "Assets/HotRes/" + b + "/f_" + b + ".txt");
        }
        // The asset has the .bytes ending, and its name comes back in lower case when the scripts
        // are listed below.
        scene.AddBundle("lua_game", [], "Assets/HotRes/lua2/game/main.bytes");
        var res = MakeResManager(out var download);
        foreach (var ab in scene.Manifest.GetABs())
        {
            res.AddAB(ab);
        }
        GameObject? network = null;
        ContentServices.Current.StartNetwork = go => network = go;
        (GameObject Root, string Name)? attached = null;
        ContentServices.Current.AttachLuaRoot = (root, name) => attached = (root, name);
        // The screen is kept awake from the start of the download and returns to the system
        // setting only after the hand-over.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        // Delivering the image list starts the hand-over. It names an asset of the login bundle,
        // so HasImage shows when the list has been registered.
        download.Finish([new TexInfo("f_login.txt", 1, 1, false)]);
        Assert.True(ContentScene.RunUntil(() => res.HasImage("f_login.txt"), 10));
        Assert.Same(res, BundleManager.Instance.Fetcher);
        // A few frames pass while the script host still says it cannot load. The network must not
        // start in that time, which shows that the hand-over waits for CanLoad.
        for (var i = 0; i < 5; i++)
        {
            EngineLoop.Tick(0.05f);
        }
        Assert.Null(network);
        scripts.CanLoad = true;

        Assert.True(ContentScene.RunUntil(() => attached != null, 20));
        Assert.Equal(["assets/hotres/lua2/game/main.bytes"], scripts.Scripts.Keys);
        // The script bundle is released once its bytes have been copied out.
        Assert.False(BundleManager.Instance.IsLoaded("lua_game"));
        Assert.NotNull(network);
        Assert.Equal("Network", network.Name);
        // The network object hangs under the root that outlives scene changes, and that same root
        // is given to the Lua side.
        Assert.Equal(ResManager.DontDestroyRootName, network.Transform.Parent!.GameObject.Name);
        Assert.Same(network.Transform.Parent.GameObject, attached!.Value.Root);
        Assert.Equal(ResManager.GameRoot, attached!.Value.Name);
        Assert.True(SceneManager.IsPersistent(network));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
    }

    /// <summary>
    /// Runs the same hand-over with the real Lua manager in place of the fake. It is a process-wide
    /// singleton, so its state is destroyed before the test and again in the finally block, even if
    /// an assertion fails.
    /// </summary>
    [Fact]
    public void TheGamesLuaManagerReadsScriptBundlesThroughTheBundleManager()
    {
        foreach (var b in new[] { "login", "global_p", "text", "shaders" })
        {
            scene.AddBundle(b, [], "Assets/HotRes/" + b + "/f_" + b + ".txt");
        }
        scene.AddBundle("lua_game", [], "Assets/HotRes/lua2/game/main.lua");
        var lua = Host.Script.LuaManager.Instance;
        lua.DestroyLuaState();
        ContentServices.Current.Scripts = new LuaScriptHost();
        GameObject? network = null;
        ContentServices.Current.StartNetwork = go => network = go;
        try
        {
            var res = MakeResManager(out var download);
            foreach (var ab in scene.Manifest.GetABs())
            {
                res.AddAB(ab);
            }
            // The Lua manager is started before the download finishes, so it is ready when the
            // hand-over asks for scripts.
            lua.StartInit();
            download.Finish([]);

            Assert.True(ContentScene.RunUntil(() => network != null, 20));
            // The script is found by its path below lua2, without extension and regardless of
            // case. The expected bytes are the text that the scene puts into each bundle.
            Assert.Equal("content of Assets/HotRes/lua2/game/main.lua"u8.ToArray(), lua.GetBytes("Game/Main"));
            Assert.False(BundleManager.Instance.IsLoaded("lua_game"));
        }
        finally
        {
            lua.DestroyLuaState();
        }
    }

    /// <summary>
    /// Without a package manifest nothing counts as cached. Once one is set, the bundle name
    /// ignores case but the hash must be equal, and an unknown bundle gives a null hash.
    /// </summary>
    [Fact]
    public void PackageHashesComeFromTheInpackManifest()
    {
        Assert.False(ResManager.IsInpackCached(new MyManifest.Item("a", 1, 1) { hash = "h1" }));
        var inpack = new FullManifest();
        var ab = ContentScene.MakeAB("a", []);
        ab.hash = "h1";
        inpack.AddAB(ab);
        ResManager.SetInpackManifest(inpack);

        Assert.True(ResManager.IsInpackCached(new MyManifest.Item("A", 1, 1) { hash = "h1" }));
        Assert.False(ResManager.IsInpackCached(new MyManifest.Item("a", 1, 1) { hash = "h2" }));
        Assert.Equal("h1", ResManager.GetInpackHash("a"));
        Assert.Null(ResManager.GetInpackHash("b"));
    }

    [Fact]
    public void DownloadBundlesAgainEmptiesTheTablesAndClearsTheScheduler()
    {
        var res = MakeResManager(out var download);
        res.AddAB(ContentScene.MakeAB("a", [], "Assets/HotRes/a/x.png"));
        res.RegisterTexInfos([new TexInfo("x.png", 1, 1, false)]);
        var scheduler = res.GetComponent<FakeScheduler>()!;

        res.DownloadBundles();

        Assert.Equal(0, res.BundleCount);
        Assert.Null(res.GetABIndexer("x.png"));
        Assert.Equal(0, res.ImageCount);
        // Activating the object in MakeResManager already cleared the scheduler and started a
        // download once, so the explicit call makes it two of each.
        Assert.Equal(2, scheduler.Clears);
        Assert.Equal(2, download.Starts);
    }

    /// <summary>
    /// The object stays inactive until the scheduler, the download and the manager are all
    /// attached. Activating it starts the manager, which then finds both helpers; if it were active
    /// from the start, it could wake before they exist.
    /// </summary>
    private static ResManager MakeResManager(out FakeDownload download)
    {
        var main = new GameObject("Main");
        main.SetActive(false);
        main.AddComponent<FakeScheduler>();
        download = main.AddComponent<FakeDownload>();
        var res = main.AddComponent<ResManager>();
        main.SetActive(true);
        Assert.Same(res, ResManager.Instance);
        return res;
    }

    private sealed class FakeScheduler : Behaviour, IDownloadScheduler
    {
        public int Clears { get; private set; }

        public void Clear() => Clears++;
    }

    /// <summary>
    /// Holds the callback instead of finishing, so a test decides when the download ends. Finish
    /// needs an earlier Download call, because the callback is null until then.
    /// </summary>
    private sealed class FakeDownload : Behaviour, IOpeningDownload
    {
        private Callback<TexInfo[]?>? callback;

        public int Starts { get; private set; }

        public void Download(Callback<TexInfo[]?> done)
        {
            Starts++;
            callback = done;
        }

        public void Finish(TexInfo[] list) => callback!(list);
    }

    // Behaves as the Lua manager does: queues bundles until initiated, then copies their bytes and unloads them.
    private sealed class FakeScripts : IScriptHost
    {
        private bool initiated;

        /// <summary>
        /// Records each bundle in the order it was handed over, whether or not it has been loaded
        /// yet.
        /// </summary>
        public List<string> Received { get; } = [];

        /// <summary>
        /// Bytes by asset name, filled only when a bundle is loaded.
        /// </summary>
        public Dictionary<string, byte[]> Scripts { get; } = [];

        public int Collections { get; private set; }

        /// <summary>
        /// Set by a test to hold back the hand-over or let it go on.
        /// </summary>
        public bool CanLoad { get; set; }

        /// <summary>
        /// Sets the flag and then catches up on the bundles that came before. Load does not touch
        /// Received, so looping over it here is allowed.
        /// </summary>
        public void Initiate()
        {
            initiated = true;
            foreach (var b in Received)
            {
                Load(b);
            }
        }

        public void LoadLuaBundle(string bundle)
        {
            Received.Add(bundle);
            if (initiated)
            {
                Load(bundle);
            }
        }

        /// <summary>
        /// Only counts the calls, so a test can see how often a scene load asked for a collection.
        /// </summary>
        public void LuaGC() => Collections++;

        private void Load(string bundle)
        {
            var bm = BundleManager.Instance;
            // A bundle that cannot be opened gives null instead of names, and is then treated as
            // having no assets.
            foreach (var asset in bm.LoadBundleAssetNames(bundle) ?? [])
            {
                Scripts[asset] = bm.LoadTextBytes(bundle, asset)!;
            }
            // Comes after the loop because the bytes must be read while the bundle is still
            // loaded.
            bm.UnloadBundleByName(bundle);
        }
    }
}
