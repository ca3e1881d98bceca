using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scenes;
using Engine.UI;
using Engine.Platform;
using Host.Content.Bundles;
using Host.Content.Manifests;
using Host.Content.Res;

namespace Host.Content.Tests.Bundles;

/// <summary>Tests that touch the process-wide engine, bundle manager and resource manager state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentSceneCollection
{
    public const string Name = "content scene";
}

/// <summary>
/// A fresh engine, storage folder, bundle manager and hook set per test; bundle files are
/// written into the storage folder and listed in a manifest that serves as fetcher.
/// </summary>
internal sealed class ContentScene : IDisposable
{
    public ContentScene()
    {
        EngineLoop.Reset();
        Storage = new TempFolder();
        Package = new TempFolder();
        Application.SetStorageFolder(Storage.Root);
        Application.SetPackageFolder(Package.Root);
        BundleManager.InpackRunner = PackageUnpacker.RunInpack;
        Engine = new RecordingEngine();
        BundleManager.Engine = Engine;
        Manager.Clear(true);
        Manager.shadersCache.Clear();
        Manager.SetFetcher(Manifest);
    }

    public TempFolder Storage { get; }

    public TempFolder Package { get; }

    public RecordingEngine Engine { get; }

    public FullManifest Manifest { get; } = new();

    public BundleManager Manager => BundleManager.Instance;

    /// <summary>Writes a bundle file (assets: full path → text) into the storage folder and returns its line (not yet listed).</summary>
    public static AB MakeAB(string name, string[] deps, params string[] assets) => new()
    {
        bundle = name,
        dependencies = deps,
        assets = assets,
        priority = 1,
        size = 1,
    };

    public static byte[] BundleBytes(string name, string[] deps, IEnumerable<string> assets)
    {
        var w = new BundleWriter(name);
        foreach (var d in deps)
        {
            w.AddDependency(d);
        }
        foreach (var a in assets)
        {
            var kind = BundleFormat.KindForPath(a);
            // Structured kinds need a payload their loader reads; everything else is text.
            var text = kind switch
            {
                BundleAssetKind.Prefab => "{\"name\": \"" + BundleFormat.ObjectNameOf(a) + "\"}",
                BundleAssetKind.Scene => "{\"name\": \"" + BundleFormat.ObjectNameOf(a) + "\", \"objects\": [{\"name\": \"made by " + BundleFormat.ObjectNameOf(a) + "\"}]}",
                _ => "content of " + a,
            };
            w.AddText(a, kind, text);
        }
        return w.ToArray();
    }

    /// <summary>Writes the bundle into storage and lists it in <see cref="Manifest"/>.</summary>
    public AB AddBundle(string name, string[] deps, params string[] assets)
    {
        File.WriteAllBytes(Storage.File(name), BundleBytes(name, deps, assets));
        var ab = MakeAB(name, deps, assets);
        Manifest.AddAB(ab);
        return ab;
    }

    /// <summary>A routine host on a root that survives scene loads, as "Main" does.</summary>
    public static RoutineHost MakeHost()
    {
        var go = new GameObject("host");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<RoutineHost>();
    }

    /// <summary>Steps frames until <paramref name="done"/> or the bound is reached.</summary>
    public static bool RunUntil(Func<bool> done, int maxFrames = 2000) => EngineFrames.RunUntil(done, maxFrames);

    public void Dispose()
    {
        Manager.Clear(true);
        Manager.SetFetcher(null);
        BundleManager.Engine = new EngineAssets();
        TextureSize.Of = static _ => (0, 0);
        EngineLoop.Reset();
        Application.SetStorageFolder(null);
        Application.SetPackageFolder(null);
        Storage.Dispose();
        Package.Dispose();
    }
}

/// <summary>The engine's asset side, recording which files it opened, in order.</summary>
internal sealed class RecordingEngine : IAssetEngine
{
    public EngineAssets Inner { get; } = new();

    public List<string> Opened { get; } = [];

    public Type TextureType => Inner.TextureType;

    public Type ShaderType => Inner.ShaderType;

    public AssetBundle? LoadFromFile(string path)
    {
        Opened.Add(Path.GetFileName(path));
        return Inner.LoadFromFile(path);
    }

    public EngineObject? LoadBuiltin(string name, Type type) => Inner.LoadBuiltin(name, type);

    public EngineObject? FindShader(string name) => Inner.FindShader(name);

    public System.Collections.IEnumerator LoadSceneAsync(string sceneName, Action<bool> completed) => Inner.LoadSceneAsync(sceneName, completed);

    public System.Collections.IEnumerator UnloadUnusedAssets() => Inner.UnloadUnusedAssets();
}

/// <summary>A behaviour to run routines on.</summary>
internal sealed class RoutineHost : Behaviour
{
}
