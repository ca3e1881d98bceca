using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.UI;
using Host.Content.Bundles;
using Host.Content.Images;
using Host.Content.Manifests;
using Host.Content.Paths;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Content.Res;

/// <summary>
/// The game's resource service, a component on "Main": reads its paths and manifests from
/// <see cref="ContentPaths"/>, runs the opening download, then serves as the bundle manager's fetcher (registered
/// bundles, the asset index), routes script bundles to the Lua manager, keeps the image table,
/// loads scenes and hands over to the scripts. Lookups log and give null; nothing throws to
/// callers. Main thread only.
/// </summary>
public sealed class ResManager : Behaviour, ABFetcher
{
    /// <summary>Start of the texture line of a content manifest.</summary>
    public const string ImagePrefix = ManifestNames.ImagePrefix;

    /// <summary>Start of the patch record of a server manifest.</summary>
    public const string PatchPrefix = ManifestNames.PatchPrefix;

    /// <summary>The asset folder simplified manifest lines share.</summary>
    public const string HotRes = ManifestNames.HotRes;

    /// <summary>The server's full manifest.</summary>
    public const string SimpleManifestName = ManifestNames.SimpleManifestName;

    /// <summary>The local manifest in the storage folder.</summary>
    public const string ManifestName = ManifestNames.ManifestName;

    /// <summary>The manifest inside the package.</summary>
    public const string InpackManifestName = ManifestNames.InpackManifestName;

    /// <summary>The root script attached under the persistent root.</summary>
    public const string GameRoot = "Game";

    /// <summary>The atlas handed to the emoji table.</summary>
    public const string EmojiAtlas = "EmojiAtlas.png";

    /// <summary>The built-in fallback texture.</summary>
    public const string DefaultTexture = "default";

    /// <summary>Name of the root object that survives scene loads.</summary>
    public const string DontDestroyRootName = "DontDestroyGo";

    /// <summary>Shader that <see cref="GetShader"/> falls back to.</summary>
    public const string FallbackShader = "Mobile/Diffuse";

    /// <summary>The built-in interface font.</summary>
    public const string BuiltinFont = "Arial.ttf";

    private readonly Dictionary<string, AB> bundles = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AB.ABIndexer> assetIndex = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ImageRes> images = new(StringComparer.Ordinal);
    private List<TexInfo>? pendingTexInfos;
    private GameObject? dontDestroyRoot;
    private IDownloadScheduler? downloadBehaviour;
    private bool isLoadingScene;
    private Font? preferredFont;

    /// <summary>The running resource manager, or null before one is created.</summary>
    public static ResManager? Instance { get; private set; }

    /// <summary>The storage folder, ending in "/" (<see cref="ContentPaths.LocalPath"/>).</summary>
    public static string LocalPath => ContentPaths.LocalPath;

    /// <summary>The package's asset address, ending in "/" (<see cref="ContentPaths.InpackUrl"/>).</summary>
    public static string InpackUrl => ContentPaths.InpackUrl;

    /// <summary>True while a scene load runs.</summary>
    public bool IsLoadingScene => isLoadingScene;

    /// <summary>Number of registered bundles.</summary>
    public int BundleCount => bundles.Count;

    /// <summary>
    /// The interface font; when none is set the built-in "Arial.ttf" is taken and kept. Setting it
    /// drops the localisation table.
    /// </summary>
    public Font? PreferredFont
    {
        get => preferredFont ??= BundleManager.Engine.LoadBuiltin(BuiltinFont, typeof(Font)) as Font;
        set
        {
            preferredFont = value;
            ContentServices.Current.ClearLocalization?.Invoke();
        }
    }

    // The paths and manifests live in ContentPaths; these keep the names the scripts and callers use.

    /// <summary>The content server address of <paramref name="name"/>.</summary>
    public static string GetCdnUrl(string name) => ContentPaths.GetCdnUrl(name);

    /// <summary>The package address of <paramref name="name"/>.</summary>
    public static string GetInpackUrl(string name) => ContentPaths.GetInpackUrl(name);

    /// <summary>The storage path of <paramref name="name"/>.</summary>
    public static string GetLocalPath(string name) => ContentPaths.GetLocalPath(name);

    /// <summary>The local manifest's path.</summary>
    public static string GetManifestPath() => ContentPaths.GetManifestPath();

    /// <summary>The package address of the in-package manifest.</summary>
    public static string GetInpackManifestUrl() => ContentPaths.GetInpackManifestUrl();

    /// <summary>Stores the in-package manifest (read by the launch scene).</summary>
    public static void SetInpackManifest(FullManifest? manifest) => ContentPaths.SetInpackManifest(manifest);

    /// <summary>The in-package manifest, or null when none was stored.</summary>
    public static FullManifest? GetInpackManifest() => ContentPaths.GetInpackManifest();

    /// <summary>The local manifest (empty when the storage folder had none).</summary>
    public static FullManifest GetLocalManifest() => ContentPaths.GetLocalManifest();

    /// <summary>True when the in-package manifest has the item's bundle with the same hash.</summary>
    public static bool IsInpackCached(MyManifest.Item item) => ContentPaths.IsInpackCached(item);

    /// <summary>The bundle's hash in the in-package manifest, or null.</summary>
    public static string? GetInpackHash(string bundle) => ContentPaths.GetInpackHash(bundle);

    /// <summary>The shader of that name, else "Mobile/Diffuse", else null.</summary>
    public static EngineObject? GetShader(string name) => GetShaderWithFallback(name, FallbackShader);

    /// <summary>The shader of that name from the shader cache or the engine, else the fallback, else null.</summary>
    public static EngineObject? GetShaderWithFallback(string name, string? fallback) => BundleManager.Instance.shadersCache.Get(name, fallback);

    /// <summary>True when a bundle of that name is registered.</summary>
    public bool HasBundle(string? bundle) => bundle != null && bundles.ContainsKey(bundle);

    /// <inheritdoc/>
    public AB? GetAbByBundle(string? bundle) => bundle != null && bundles.TryGetValue(bundle, out var ab) ? ab : null;

    /// <inheritdoc/>
    public AB.ABIndexer? GetABIndexer(string? assetName) => assetName != null && assetIndex.TryGetValue(assetName, out var ix) ? ix : null;

    /// <summary>
    /// Registers a bundle, replacing one of that name (and its index entries). A script bundle
    /// ("lua…") goes to the Lua manager and is not indexed; otherwise every asset is indexed (the
    /// newer bundle wins a shared name, logged) and the waiting texture entries are retried.
    /// </summary>
    public void AddAB(AB ab)
    {
        if (bundles.ContainsKey(ab.bundle))
        {
            Logger.LogWarning("The bundle is already exist. Overwrite it: " + ab.bundle);
            RemoveBundle(ab.bundle);
        }
        bundles[ab.bundle] = ab;
        if (FullManifest.IsLuaBundle(ab.bundle))
        {
            if (ContentServices.Current.Scripts is { } scripts)
            {
                scripts.LoadLuaBundle(ab.bundle);
            }
            else
            {
                Logger.LogError("No Lua manager for bundle " + ab.bundle);
            }
            return;
        }
        foreach (var asset in ab.assets)
        {
            var ix = new AB.ABIndexer(ab, asset);
            if (assetIndex.TryGetValue(ix.name, out var old) && !string.Equals(old.ab.bundle, ab.bundle, StringComparison.OrdinalIgnoreCase))
            {
                Logger.LogError("Asset name conflicts: " + ix.name + ". The bundles: " + old.ab.bundle + " and " + ab.bundle);
            }
            assetIndex[ix.name] = ix;
        }
        if (pendingTexInfos is { Count: > 0 } waiting)
        {
            pendingTexInfos = [];
            foreach (var t in waiting)
            {
                RegisterTexInfo(t);
            }
        }
    }

    /// <summary>
    /// A listed bundle could not be loaded: forgets it and its index entries (so lookups stop
    /// retrying the file) and drops it from the local manifest, which is saved.
    /// </summary>
    public void BundleFailed(string bundle)
    {
        Logger.LogWarning("Delete bundle in manifest: " + bundle);
        RemoveBundle(bundle);
        var local = GetLocalManifest();
        local.Remove(bundle);
        local.WriteTo(GetManifestPath());
    }

    /// <summary>The bundle manager's asset of that name (see <see cref="BundleManager.GetAsset"/>).</summary>
    public EngineObject? GetAsset(string name, Type type) => BundleManager.Instance.GetAsset(name, type);

    /// <summary>The texture of that name, else the built-in "default" texture, else null.</summary>
    public EngineObject? GetTexture(string name)
    {
        var type = BundleManager.Engine.TextureType;
        var t = GetAsset(name, type);
        return t != null && type.IsInstanceOfType(t) ? t : BundleManager.Engine.LoadBuiltin(DefaultTexture, type);
    }

    /// <summary>The shader cache's id of that shader, or -1.</summary>
    public int GetShaderId(string name) => BundleManager.Instance.shadersCache.GetShaderId(name);

    /// <summary>True when an image of exactly that name is registered.</summary>
    public bool HasImage(string? name) => name != null && images.ContainsKey(name);

    /// <summary>The image record of exactly that name, or null.</summary>
    public ImageRes? GetImageRes(string? name) => name != null && images.TryGetValue(name, out var r) ? r : null;

    /// <summary>Number of image records.</summary>
    public int ImageCount => images.Count;

    /// <summary>Number of texture entries waiting for their bundle.</summary>
    public int PendingTexInfoCount => pendingTexInfos?.Count ?? 0;

    /// <summary>The atlas of the image <paramref name="name"/>, loaded through the record's prefab name; null on failure (logged).</summary>
    public UIAtlas? GetAtlas(string name)
    {
        try
        {
            var res = GetImageRes(name);
            if (res == null)
            {
                Logger.LogError("No image found for altas: " + name);
                return null;
            }
            var prefab = res.PrefabName;
            if (GetAsset(prefab, typeof(GameObject)) is not GameObject obj)
            {
                Logger.LogError("No prefab found for altas: " + prefab);
                return null;
            }
            return obj.GetComponent<UIAtlas>();
        }
        catch (InvalidOperationException e)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Replaces the image table with records of <paramref name="list"/>: entries whose bundle is
    /// not registered yet wait until it is; an atlas adds one record per sprite.
    /// </summary>
    public void RegisterTexInfos(IEnumerable<TexInfo> list)
    {
        images.Clear();
        pendingTexInfos = [];
        foreach (var t in list)
        {
            RegisterTexInfo(t);
        }
    }

    /// <summary>
    /// Loads a scene through the bundle manager unless one is loading already (logged). On
    /// completion, successful or not, the mark is cleared and <paramref name="callback"/> gets
    /// the outcome; then sprites and the Lua state are tidied.
    /// </summary>
    public void LoadScene(string scene, Callback<bool>? callback)
    {
        if (isLoadingScene)
        {
            Logger.LogError("Cannot load a scene while another scene is loading: " + scene);
            return;
        }
        isLoadingScene = true;
        ContentServices.Current.ClearSounds?.Invoke();
        BundleManager.Instance.Clear(false);
        BundleManager.Instance.LoadScene(this, scene, ok =>
        {
            isLoadingScene = false;
            try
            {
                callback?.Invoke(ok);
            }
            finally
            {
                ContentServices.Current.PurgeSpriteGroups?.Invoke();
                ContentServices.Current.Scripts?.LuaGC();
            }
        });
    }

    /// <summary>Parents <paramref name="go"/> under "DontDestroyGo", created (and kept across scene loads) on first use.</summary>
    public void AddDontDestroyGo(GameObject go) => go.Transform.SetParent(DontDestroyRoot().Transform, false);

    /// <summary>Destroys "DontDestroyGo" and forgets it.</summary>
    public void DestroyDontDestroyGo()
    {
        if (dontDestroyRoot != null)
        {
            Destroy(dontDestroyRoot);
            dontDestroyRoot = null;
        }
    }

    /// <summary>Empties the asset cache; bundles stay loaded.</summary>
    public void ClearAllCachedAsset() => BundleManager.Instance.Clear(false);

    /// <summary>Logs "Res " + the type's name, the count and the name of every cached asset of that type.</summary>
    public void LogObjectsOfType(Type type)
    {
        var names = new List<string>();
        foreach (var (_, obj) in BundleManager.Instance.CachedAssets)
        {
            if (type.IsInstanceOfType(obj))
            {
                names.Add(obj.Name);
            }
        }
        Logger.Log("Res " + type.Name);
        Logger.Log(names.Count);
        foreach (var name in names)
        {
            Logger.Log(name);
        }
    }

    /// <summary>The download scheduler on this object, or null.</summary>
    public IDownloadScheduler? GetDownloadBehaviour() => downloadBehaviour ??= GetComponent<IDownloadScheduler>();

    /// <summary>
    /// Starts the opening download again: empties the scheduler, the bundle table, the asset
    /// index and the image table, then starts the opening download component, which calls back
    /// with the texture entries for the hand-over.
    /// </summary>
    public void DownloadBundles()
    {
        GetDownloadBehaviour()?.Clear();
        assetIndex.Clear();
        bundles.Clear();
        images.Clear();
        pendingTexInfos = null;
        var download = GetComponent<IOpeningDownload>() ?? ContentServices.Current.CreateOpeningDownload?.Invoke(GameObject);
        if (download == null)
        {
            Logger.LogError("No opening download component; content stays as it is");
            return;
        }
        if (GameObject.Find("Openning") is { } screen)
        {
            ContentServices.Current.AttachProgressScreen?.Invoke(screen, download);
        }
        download.Download(texInfos => StartCoroutine(OnInitiated(texInfos)));
    }

    /// <summary>Forgets the storage paths and manifests so the next use reads them again (tests).</summary>
    internal static void ResetPaths()
    {
        ContentPaths.Reset();
        Instance = null;
    }

    protected override void Awake()
    {
        Instance = this;
        ImageRes.Lookup = n => Instance?.GetImageRes(n);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        DontDestroyOnLoad(GameObject);
        downloadBehaviour = GetComponent<IDownloadScheduler>();
        ContentPaths.SetUp();
        DownloadBundles();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }


    private GameObject DontDestroyRoot()
    {
        if (dontDestroyRoot == null || !IsAlive(dontDestroyRoot))
        {
            dontDestroyRoot = new GameObject(DontDestroyRootName);
            DontDestroyOnLoad(dontDestroyRoot);
        }
        return dontDestroyRoot;
    }

    private void RemoveBundle(string bundle)
    {
        if (!bundles.Remove(bundle))
        {
            return;
        }
        List<string>? drop = null;
        foreach (var (name, ix) in assetIndex)
        {
            if (string.Equals(ix.ab.bundle, bundle, StringComparison.OrdinalIgnoreCase))
            {
                (drop ??= []).Add(name);
            }
        }
        if (drop != null)
        {
            foreach (var name in drop)
            {
                assetIndex.Remove(name);
            }
        }
    }

    private void RegisterTexInfo(TexInfo t)
    {
        if (!t.isResInside && GetABIndexer(t.resName) == null)
        {
            (pendingTexInfos ??= []).Add(t);
            return;
        }
        AddImageRes(t.resName, new ImageRes(t.resName, t.width, t.height, t.isTransparent, t.isResInside, null));
        if (!t.isAtlas)
        {
            return;
        }
        var atlas = GetAtlas(t.resName);
        if (atlas == null)
        {
            Logger.LogError("No atlas found: " + t.resName);
            return;
        }
        var (width, height) = TextureSize.Of(atlas.texture);
        foreach (var sprite in atlas.spriteList)
        {
            // The atlas comes from a downloaded bundle: a hole in its list must not stop the hand-over.
            if (sprite?.name == null)
            {
                Logger.LogError("Atlas sprite without a name skipped: " + t.resName);
                continue;
            }
            AddImageRes(sprite.name, new ImageRes(t.resName, width, height, t.isTransparent, t.isResInside, sprite));
        }
        if (string.Equals(t.resName, EmojiAtlas, StringComparison.Ordinal))
        {
            ContentServices.Current.InitEmoji?.Invoke(atlas);
        }
    }

    private void AddImageRes(string name, ImageRes res)
    {
        if (images.TryGetValue(name, out var old))
        {
            Logger.LogError("Failed to add: " + name + " atlas: " + res.resName);
            Logger.LogError("The same atlas: " + old.resName);
        }
        images[name] = res;
    }

    private IEnumerator OnInitiated(TexInfo[]? texInfos)
    {
        Logger.Log("ResManager OnInitiated");
        yield return StartCoroutine(BundleManager.Instance.Initiate(this, this));
        RegisterTexInfos(texInfos ?? []);
        var wait = new WaitForSeconds(0.1f);
        var warned = false;
        while (ContentServices.Current.Scripts is not { CanLoad: true })
        {
            if (ContentServices.Current.Scripts == null && !warned)
            {
                Logger.LogWarning("No Lua manager yet; waiting");
                warned = true;
            }
            yield return wait;
        }
        ContentServices.Current.Scripts.Initiate();
        var network = new GameObject("Network");
        var root = DontDestroyRoot();
        network.Transform.SetParent(root.Transform, false);
        ContentServices.Current.StartNetwork?.Invoke(network);
        ContentServices.Current.AttachLuaRoot?.Invoke(root, GameRoot);
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
    }
}
