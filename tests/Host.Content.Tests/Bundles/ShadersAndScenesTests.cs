using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scenes;
using Engine.Diagnostics;
using Host.Content.Bundles;
using Host.Content.Compression;
using Host.Content.Manifests;
using Host.Content.Res;
using Xunit;

namespace Host.Content.Tests.Bundles;

[Collection(ContentSceneCollection.Name)]
public sealed class ShadersAndScenesTests : IDisposable
{
    private readonly ContentScene scene = new();

    public ShadersAndScenesTests()
    {
        // A shader asset's payload is its own name here, as a shader source declares it.
        BundleLoaders.Register(BundleAssetKind.Shader, c => new FakeShader(c.Text));
        scene.Engine.Inner.ShaderType = typeof(FakeShader);
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void ShaderCacheTakesEveryShaderOfTheBundleByItsOwnNameWithCase()
    {
        WriteShaders("shaders", ("Assets/HotRes/shaders/a.shader", "Custom/Sprite"), ("Assets/HotRes/shaders/b.shader", "Custom/Fog"));
        var cache = scene.Manager.shadersCache;

        cache.LoadBundle(scene.Manager.LoadBundleByName("shaders"));

        Assert.Equal(2, cache.Count);
        Assert.Equal("Custom/Sprite", Assert.IsType<FakeShader>(cache.Get("Custom/Sprite", null)).Name);
        using var log = new LogCapture();
        Assert.Null(cache.Get("custom/sprite", null));
        Assert.True(log.Has(LogLevel.Warning, "No shader for custom/sprite"));
        Assert.Equal(-1, cache.GetShaderId("custom/sprite"));
        Assert.NotEqual(-1, cache.GetShaderId("Custom/Fog"));
    }

    [Fact]
    public void ShaderFallsBackToTheEngineThenToTheFallbackName()
    {
        var diffuse = new FakeShader("Mobile/Diffuse");
        Resources.RegisterBuiltin(diffuse.Name, () => diffuse);
        var cache = scene.Manager.shadersCache;
        using var log = new LogCapture();

        Assert.Same(diffuse, cache.Get("Mobile/Diffuse", null));
        Assert.Same(diffuse, ResManager.GetShader("Nothing/Here"));
        Assert.True(log.Has(LogLevel.Warning, "Fallback shader from Nothing/Here to Mobile/Diffuse"));
        Assert.Equal(0, cache.Count);

        cache.LoadBundle(null);
        Assert.True(log.Has(LogLevel.Error, "No bundle of shaders!"));
    }

    [Fact]
    public void SceneFromBundleCallsBackThenUnloadsItsBundle()
    {
        scene.AddBundle("scene_battle", [], "Assets/HotRes/scenes/Battle.scene");
        var host = ContentScene.MakeHost();
        bool? result = null;

        scene.Manager.LoadScene(host, "battle", ok => result = ok);

        Assert.True(ContentScene.RunUntil(() => result != null && !scene.Manager.IsLoaded("scene_battle"), 20));
        Assert.True(result);
        Assert.NotNull(GameObject.Find("made by Battle"));
        Assert.Equal("Battle", SceneManager.ActiveSceneName);
        Assert.Null(AssetBundle.GetLoaded("scene_battle"));
    }

    [Fact]
    public void SceneWhoseBundleIsMissingCallsBackWithFailure()
    {
        scene.Manifest.AddAB(ContentScene.MakeAB("scene_gone", [], "Assets/HotRes/scenes/Gone.scene"));
        var host = ContentScene.MakeHost();
        bool? result = null;
        using var log = new LogCapture();

        scene.Manager.LoadScene(host, "Gone", ok => result = ok);

        Assert.True(ContentScene.RunUntil(() => result != null, 10));
        Assert.False(result);
        Assert.True(log.Has(LogLevel.Error, "Failed to load scene: Gone"));
    }

    [Fact]
    public void BuiltInSceneLoadsWhenNoBundleHoldsIt()
    {
        var made = false;
        SceneLoader.RegisterBuiltinScene("Login", () => made = true);
        var host = ContentScene.MakeHost();
        var results = new List<bool>();

        scene.Manager.LoadScene(host, "Login", results.Add);
        scene.Manager.LoadScene(host, "Nowhere", results.Add);

        Assert.True(ContentScene.RunUntil(() => results.Count == 2, 10));
        Assert.True(made);
        Assert.Contains(true, results);
        Assert.Contains(false, results);
    }

    [Fact]
    public void InitiateWithDefaultBundlesPresentFillsTheShaderCacheOnly()
    {
        foreach (var b in new[] { "login", "global_p", "text" })
        {
            scene.AddBundle(b, [], "Assets/HotRes/" + b + "/x_" + b + ".txt");
        }
        WriteShaders("shaders", ("Assets/HotRes/shaders/s.shader", "Custom/Sprite"));
        var host = ContentScene.MakeHost();
        var done = host.StartCoroutine(scene.Manager.Initiate(host, scene.Manifest));

        Assert.True(ContentScene.RunUntil(() => done.IsDone, 10));
        Assert.Equal(["shaders"], scene.Engine.Opened);
        Assert.NotNull(scene.Manager.shadersCache.Get("Custom/Sprite", null));
        Assert.Same(scene.Manifest, scene.Manager.Fetcher);
    }

    [Fact]
    public void InitiateSwitchesToPackagedCopiesWhenADefaultBundleIsMissing()
    {
        // Storage lists only "login"; the package holds all four.
        scene.AddBundle("login", [], "Assets/HotRes/login/x.txt");
        var inpack = new FullManifest();
        foreach (var b in BundleManager.DefaultBundles)
        {
            var bytes = b == "shaders"
                ? ShaderBundle(b, ("Assets/HotRes/shaders/s.shader", "Custom/Sprite"))
                : ContentScene.BundleBytes(b, [], ["Assets/HotRes/" + b + "/p_" + b + ".txt"]);
            File.WriteAllBytes(scene.Package.File(b), LzmaAlone.Encode(bytes));
            var ab = ContentScene.MakeAB(b, [], "Assets/HotRes/" + b + "/p_" + b + ".txt");
            // "text" claims another version than the package holds.
            ab.hash = b == "text" ? new string('0', ContentHash.Length) : ContentHash.OfBytes(bytes);
            inpack.AddAB(ab);
        }
        ResManager.SetInpackManifest(inpack);
        var host = ContentScene.MakeHost();
        using var log = new LogCapture();

        var done = host.StartCoroutine(scene.Manager.Initiate(host, scene.Manifest));

        Assert.True(ContentScene.RunUntil(() => done.IsDone));
        Assert.True(log.Has(LogLevel.Warning, "Faled to load default bundles from in-storage.Switch to inpack."));
        foreach (var b in BundleManager.DefaultBundles)
        {
            Assert.True(File.Exists(scene.Storage.File(b)));
            if (b != "text")
            {
                Assert.Same(inpack.Get(b), scene.Manifest.Get(b));
            }
        }
        Assert.Null(scene.Manifest.Get("text"));
        Assert.True(log.Has(LogLevel.Error, "Unpacked bundle does not match its hash: text"));
        Assert.NotNull(scene.Manager.shadersCache.Get("Custom/Sprite", null));
        Assert.NotNull(scene.Manager.GetAsset("p_login.txt", typeof(TextAsset)));
    }

    [Theory]
    [InlineData("login", "flip")]
    [InlineData("login", "truncate")]
    [InlineData("shaders", "flip")]
    [InlineData("text", "empty")]
    public void InitiateReplacesADamagedStoredDefaultBundleWithThePackagedCopy(string damaged, string how)
    {
        // Storage holds all four, one damaged; the package holds all four as well.
        var inpack = new FullManifest();
        foreach (var b in BundleManager.DefaultBundles)
        {
            var stored = b == "shaders"
                ? ShaderBundle(b, ("Assets/HotRes/shaders/s.shader", "Custom/Sprite"))
                : ContentScene.BundleBytes(b, [], ["Assets/HotRes/" + b + "/x_" + b + ".txt"]);
            File.WriteAllBytes(scene.Storage.File(b), Damage(stored, b == damaged ? how : null));
            var line = ContentScene.MakeAB(b, [], b == "shaders" ? "Assets/HotRes/shaders/s.shader" : "Assets/HotRes/" + b + "/x_" + b + ".txt");
            line.hash = ContentHash.OfBytes(stored);
            scene.Manifest.AddAB(line);
            File.WriteAllBytes(scene.Package.File(b), LzmaAlone.Encode(stored));
            var packaged = ContentScene.MakeAB(b, [], line.assets);
            packaged.hash = line.hash;
            inpack.AddAB(packaged);
        }
        ResManager.SetInpackManifest(inpack);
        var host = ContentScene.MakeHost();
        using var log = new LogCapture();

        var done = host.StartCoroutine(scene.Manager.Initiate(host, scene.Manifest));

        Assert.True(ContentScene.RunUntil(() => done.IsDone));
        Assert.True(log.HasPrefix(LogLevel.Error, "Bundle " + damaged + " is damaged ("));
        foreach (var b in BundleManager.DefaultBundles)
        {
            Assert.Null(BundleFile.Check(scene.Storage.File(b)));
            Assert.NotNull(scene.Manifest.Get(b));
        }
        Assert.NotNull(scene.Manager.shadersCache.Get("Custom/Sprite", null));
        Assert.NotNull(scene.Manager.GetAsset("x_login.txt", typeof(TextAsset)));
        Assert.NotNull(scene.Manager.GetAsset("x_text.txt", typeof(TextAsset)));
    }

    private static byte[] Damage(byte[] bytes, string? how)
    {
        var copy = (byte[])bytes.Clone();
        switch (how)
        {
            case "flip":
                // Ten bytes inside the content, the size unchanged.
                for (var i = 0; i < 10; i++)
                {
                    copy[copy.Length - 12 + i] ^= 0x5A;
                }
                return copy;
            case "truncate":
                return copy[..(copy.Length / 2)];
            case "empty":
                return [];
            default:
                return copy;
        }
    }

    [Fact]
    public void InitiateWithoutPackageManifestLogsAndCarriesOn()
    {
        var host = ContentScene.MakeHost();
        using var log = new LogCapture();

        var done = host.StartCoroutine(scene.Manager.Initiate(host, scene.Manifest));

        Assert.True(ContentScene.RunUntil(() => done.IsDone, 10));
        Assert.True(log.Has(LogLevel.Error, "Failed to get related bundle: login"));
        Assert.True(log.Has(LogLevel.Error, "No bundle of shaders!"));
    }

    private void WriteShaders(string bundle, params (string Path, string Name)[] shaders)
    {
        File.WriteAllBytes(scene.Storage.File(bundle), ShaderBundle(bundle, shaders));
        scene.Manifest.AddAB(ContentScene.MakeAB(bundle, [], [.. shaders.Select(s => s.Path)]));
    }

    private static byte[] ShaderBundle(string bundle, params (string Path, string Name)[] shaders)
    {
        var w = new BundleWriter(bundle);
        foreach (var (path, name) in shaders)
        {
            w.AddText(path, BundleAssetKind.Shader, name);
        }
        return w.ToArray();
    }

    private sealed class FakeShader(string name) : EngineObject
    {
        public override string Name { get; set; } = name;
    }
}
