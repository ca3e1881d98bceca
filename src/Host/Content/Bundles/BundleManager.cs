using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Content.Bundles;

/// <summary>
/// Loads bundles from the storage folder (never downloads) and assets from them. Which bundles
/// exist and which bundle holds an asset comes from the current <see cref="ABFetcher"/>. Bundle
/// and asset names compare without case. Main thread only.
/// </summary>
public sealed class BundleManager
{
    /// <summary>The single manager.</summary>
    public static readonly BundleManager Instance = new();

    /// <summary>The bundles the login screen needs, loaded by <see cref="Initiate"/> in this order.</summary>
    public static readonly IReadOnlyList<string> DefaultBundles = ["login", "global_p", "text", "shaders"];

    /// <summary>The bundle the shader cache is filled from.</summary>
    public const string ShadersBundle = "shaders";

    /// <summary>The shader cache.</summary>
    public readonly ShadersCache shadersCache;

    private readonly Dictionary<string, AssetBundle> loadedBundles = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject> assetCache = new(StringComparer.OrdinalIgnoreCase);

    // Bundles whose dependencies are being loaded right now, to catch a cycle.
    private readonly HashSet<string> loading = new(StringComparer.OrdinalIgnoreCase);
    private ABFetcher? fetcher;

    private BundleManager() => shadersCache = new ShadersCache(() => Engine);

    /// <summary>The engine's asset side; tests put their own around it.</summary>
    public static IAssetEngine Engine { get; set; } = new EngineAssets();

    /// <summary>Unpacks one packaged bundle into the storage folder and calls back with its name on success.</summary>
    public static Func<string, Callback<string>, IEnumerator> InpackRunner { get; set; } = PackageUnpacker.RunInpack;

    /// <summary>The current fetcher, or null before the first <see cref="Initiate"/>.</summary>
    public ABFetcher? Fetcher => fetcher;

    /// <summary>Makes <paramref name="abFetcher"/> current without the start-up routine (tests).</summary>
    internal void SetFetcher(ABFetcher? abFetcher) => fetcher = abFetcher;

    /// <summary>Number of loaded bundles.</summary>
    public int LoadedCount => loadedBundles.Count;

    /// <summary>
    /// Start-up routine, run on <paramref name="host"/>: clears everything, makes
    /// <paramref name="abFetcher"/> current, falls back to the packaged copies of the default
    /// bundles when the fetcher lacks any of them, and fills the shader cache from "shaders".
    /// </summary>
    public IEnumerator Initiate(Behaviour host, ABFetcher abFetcher)
    {
        Logger.Log("BundleManager Initiate");
        Clear(true);
        fetcher = abFetcher;
        DropDamagedDefaults(abFetcher);
        if (GetRelatedBundles(abFetcher, DefaultBundles) == null)
        {
            Logger.LogWarning("Faled to load default bundles from in-storage.Switch to inpack.");
            var inpack = ResManager.GetInpackManifest();
            var set = inpack == null ? null : GetRelatedBundles(inpack, DefaultBundles);
            if (set == null)
            {
                Logger.LogError("The package manifest lacks the default bundles; the login screen cannot load");
            }
            else
            {
                foreach (var b in set)
                {
                    abFetcher.BundleFailed(b);
                }
                foreach (var b in set)
                {
                    var ab = inpack!.GetAbByBundle(b);
                    if (ab == null)
                    {
                        Logger.LogError("Failed to get inpack bundle: " + b);
                        continue;
                    }
                    var unpacked = false;
                    yield return host.StartCoroutine(InpackRunner(b, _ => unpacked = true));
                    // A packaged copy that is not the one its manifest names is not registered.
                    if (unpacked && ab.hash.Length > 0 && !ContentHash.Matches(ResManager.GetLocalPath(b), ab.hash))
                    {
                        Logger.LogError("Unpacked bundle does not match its hash: " + b);
                        unpacked = false;
                    }
                    if (unpacked)
                    {
                        abFetcher.AddAB(ab);
                    }
                }
            }
        }
        Logger.Log("Load bundle for shaders");
        shadersCache.LoadBundle(LoadBundleByName(ShadersBundle));
    }

    /// <summary>With <paramref name="unloadBundles"/> unloads every bundle (objects taken stay alive); always empties the asset cache.</summary>
    public void Clear(bool unloadBundles)
    {
        if (unloadBundles)
        {
            foreach (var b in loadedBundles.Values)
            {
                b.Unload(false);
            }
            loadedBundles.Clear();
        }
        assetCache.Clear();
    }

    /// <summary>The loaded bundle of that name with its dependencies, or null ("No bundle: " + name when the fetcher lacks it).</summary>
    public AssetBundle? LoadBundleByName(string name)
    {
        var ab = fetcher?.GetAbByBundle(name);
        if (ab == null)
        {
            Logger.LogWarning("No bundle: " + name);
            return null;
        }
        return LoadBundle(ab);
    }

    /// <summary>Loads the bundle after its dependencies, when not loaded yet; null on failure (logged).</summary>
    public AssetBundle? LoadBundle(AB ab) => LoadWithDependencies(ab) ? loadedBundles.GetValueOrDefault(ab.bundle) : null;

    /// <summary>Unloads the bundle (objects taken stay alive) and forgets it; unknown names are ignored.</summary>
    public void UnloadBundleByName(string name)
    {
        if (loadedBundles.Remove(name, out var b))
        {
            b.Unload(false);
        }
    }

    /// <summary>As <see cref="UnloadBundleByName"/> for the bundle's line.</summary>
    public void UnloadBundle(AB ab) => UnloadBundleByName(ab.bundle);

    /// <summary>True when the bundle is loaded.</summary>
    public bool IsLoaded(string name) => loadedBundles.ContainsKey(name);

    /// <summary>
    /// The asset by file name with extension ("Main.prefab"). A listed asset is cached under its
    /// name, so a second request gives the first object whatever type it asks for. An asset no
    /// bundle lists is taken from the built-in resources by its name without extension.
    /// Failures are logged and give null.
    /// </summary>
    public EngineObject? GetAsset(string name, Type type)
    {
        var ix = fetcher?.GetABIndexer(name);
        if (ix != null)
        {
            if (assetCache.TryGetValue(name, out var cached))
            {
                return cached;
            }
            var bundle = ix.ab.bundle;
            LoadWithDependencies(ix.ab);
            if (!loadedBundles.TryGetValue(bundle, out var loaded))
            {
                Logger.LogError("Cannot find bundle: " + bundle);
                return null;
            }
            var path = ix.Asset;
            var obj = loaded.LoadAsset(path, type);
            if (obj == null)
            {
                Logger.LogError("Failed to load asset " + path + " from " + bundle);
                return null;
            }
            assetCache[name] = obj;
            return obj;
        }
        var dot = name.LastIndexOf('.');
        var builtin = Engine.LoadBuiltin(dot > 0 ? name[..dot] : name, type);
        if (builtin == null)
        {
            Logger.LogWarning("Cannot load asset: " + name);
        }
        return builtin;
    }

    /// <summary>The cached object of that asset name, or null.</summary>
    public EngineObject? GetCachedAsset(string name) => assetCache.GetValueOrDefault(name);

    /// <summary>The fetcher's line for a bundle, or null.</summary>
    public AB? GetAB(string bundle) => fetcher?.GetAbByBundle(bundle);

    /// <summary>Asset paths of the bundle, loading it first; null when it cannot be loaded.</summary>
    public IReadOnlyList<string>? LoadBundleAssetNames(string bundle) => LoadBundleByName(bundle)?.GetAllAssetNames();

    /// <summary>Raw bytes of a text asset of a loaded bundle, or null.</summary>
    public byte[]? LoadTextBytes(string bundle, string assetPath) =>
        loadedBundles.TryGetValue(bundle, out var b) ? b.LoadAsset<TextAsset>(assetPath)?.bytes : null;

    /// <summary>The objects in the asset cache, with the names they were asked for.</summary>
    public IEnumerable<KeyValuePair<string, EngineObject>> CachedAssets => assetCache;

    /// <summary>
    /// Starts on <paramref name="host"/> the load of scene <paramref name="scene"/>: from the bundle
    /// listing it (unloaded again afterwards) or else built in. <paramref name="callback"/> gets
    /// true once the scene is loaded, false when its bundle or the scene cannot be loaded.
    /// </summary>
    public Coroutine LoadScene(Behaviour host, string scene, Callback<bool>? callback) =>
        host.StartCoroutine(SceneRoutine(scene, callback));

    /// <summary>
    /// The named bundles and, depth first, all their dependencies, each once, in that order; null
    /// when the fetcher does not know one of them (logged).
    /// </summary>
    public static IReadOnlyList<string>? GetRelatedBundles(ABFetcher fetcher, IEnumerable<string> names) =>
        GetRelatedBundles(fetcher, names, quiet: false);

    private static List<string>? GetRelatedBundles(ABFetcher fetcher, IEnumerable<string> names, bool quiet)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var order = new List<string>();
        foreach (var name in names)
        {
            var ab = fetcher.GetAbByBundle(name);
            if (ab == null)
            {
                if (!quiet)
                {
                    Logger.LogError("Failed to get related bundle: " + name);
                }
                return null;
            }
            if (!AddRelated(fetcher, ab, seen, order, quiet))
            {
                return null;
            }
        }
        return order;
    }

    private static bool AddRelated(ABFetcher fetcher, AB ab, HashSet<string> seen, List<string> order, bool quiet)
    {
        // The set check also stops a dependency cycle.
        if (!seen.Add(ab.bundle))
        {
            return true;
        }
        order.Add(ab.bundle);
        foreach (var dep in ab.dependencies)
        {
            var d = fetcher.GetAbByBundle(dep);
            if (d == null)
            {
                if (!quiet)
                {
                    Logger.LogError("Failed to get dependency bundle: " + dep);
                }
                return false;
            }
            if (!AddRelated(fetcher, d, seen, order, quiet))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Logs why a stored bundle cannot be opened and deletes the file (a failure to delete is
    /// logged too), so whatever fetches it next starts from nothing.
    /// </summary>
    public static void DeleteDamaged(string bundle, string path, string reason)
    {
        Logger.LogError("Bundle " + bundle + " is damaged (" + reason + "); deleted to be fetched again");
        try
        {
            global::Engine.Platform.FileSteps.Step("delete", path);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Damaged bundle not deleted: " + path + ": " + e.Message);
        }
    }

    // The default bundles are opened before the login screen can show: one that would not open
    // is dropped here, so the packaged copy below takes its place in this run.
    private static void DropDamagedDefaults(ABFetcher abFetcher)
    {
        var related = GetRelatedBundles(abFetcher, DefaultBundles, quiet: true);
        if (related == null)
        {
            return;
        }
        foreach (var b in related)
        {
            var path = ResManager.GetLocalPath(b);
            if (BundleFile.Check(path) is { } reason)
            {
                DeleteDamaged(b, path, reason);
                abFetcher.BundleFailed(b);
            }
        }
    }

    private bool LoadWithDependencies(AB ab)
    {
        if (loadedBundles.ContainsKey(ab.bundle))
        {
            return true;
        }
        if (!loading.Add(ab.bundle))
        {
            Logger.LogError("Dependency cycle through bundle: " + ab.bundle);
            return false;
        }
        try
        {
            foreach (var dep in ab.dependencies)
            {
                var d = fetcher?.GetAbByBundle(dep);
                if (d == null)
                {
                    Logger.LogError("Dependency bundle not exist: " + dep);
                    return false;
                }
                if (!LoadWithDependencies(d))
                {
                    return false;
                }
            }
            var path = ResManager.GetLocalPath(ab.bundle);
            if (!File.Exists(path))
            {
                Logger.LogError("Bundle does not exist: " + path);
                fetcher?.BundleFailed(ab.bundle);
                return false;
            }
            var bundle = Engine.LoadFromFile(path);
            if (bundle == null)
            {
                Logger.LogError("AssetBundle.LoadFromFile failed: " + path);
                // A damaged file goes, so the next fetch brings a sound one instead of patching it.
                if (BundleFile.Check(path) is { } reason)
                {
                    DeleteDamaged(ab.bundle, path, reason);
                }
                fetcher?.BundleFailed(ab.bundle);
                return false;
            }
            loadedBundles[ab.bundle] = bundle;
            return true;
        }
        finally
        {
            loading.Remove(ab.bundle);
        }
    }

    private IEnumerator SceneRoutine(string scene, Callback<bool>? callback)
    {
        var ix = fetcher?.GetABIndexer(scene + BundleFormat.SceneExtension);
        var loaded = false;
        if (ix != null)
        {
            if (LoadBundle(ix.ab) == null)
            {
                Logger.LogError("Failed to load scene: " + scene);
                yield return null;
                callback?.Invoke(false);
                yield break;
            }
            yield return Engine.LoadSceneAsync(ix.ShortName, ok => loaded = ok);
        }
        else
        {
            yield return Engine.LoadSceneAsync(scene, ok => loaded = ok);
        }
        callback?.Invoke(loaded);
        if (loaded)
        {
            yield return Engine.UnloadUnusedAssets();
        }
        if (ix != null)
        {
            UnloadBundle(ix.ab);
        }
    }
}
