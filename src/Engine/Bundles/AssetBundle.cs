using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>
/// An opened bundle file. The file is read whole into memory when opened (never mapped), so the
/// file on disk may be replaced while the bundle is in use. Asset names ignore case and may be
/// full paths, file names or object names. Each asset is made once and the same object is handed
/// out afterwards. A bundle name can be open only once at a time. Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.OrdinalIgnoreCase);

    private readonly BundleFile file;
    private readonly Dictionary<string, EngineObject> objects = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private bool unloaded;

    private AssetBundle(BundleFile file)
    {
        this.file = file;
        Name = file.Name;
    }

    /// <summary>Bundles that must be loaded before this one.</summary>
    public IReadOnlyList<string> Dependencies => file.Dependencies;

    /// <summary>True when the bundle holds scene descriptions.</summary>
    public bool IsStreamedSceneAssetBundle => file.Entries.Any(e => e.Kind == BundleAssetKind.Scene);

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded => !unloaded;

    /// <summary>Opens a bundle file, reading it fully into memory. Null (logged) when it cannot be read, is damaged, or its name is already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogSink.Write(LogLevel.Error, $"Cannot read bundle file {path}: {e.Message}");
            return null;
        }
        return Open(data, path);
    }

    /// <summary>Opens a bundle from its bytes (kept, not copied). Null (logged) when damaged or its name is already open.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(data, "memory");
    }

    /// <summary>The open bundles.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => loaded.Values;

    /// <summary>The open bundle of that name (any case), or null.</summary>
    public static AssetBundle? GetLoaded(string name) => string.IsNullOrEmpty(name) ? null : loaded.GetValueOrDefault(name);

    /// <summary>Unloads every open bundle (tests, full restart).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in loaded.Values.ToList())
        {
            b.Unload(unloadAllObjects);
        }
    }

    /// <summary>The lower-case full paths of all assets, sorted.</summary>
    public string[] GetAllAssetNames() => file.Entries.Select(e => e.Path).ToArray();

    /// <summary>The lower-case full paths of the scene descriptions, sorted.</summary>
    public string[] GetAllScenePaths() => file.Entries.Where(e => e.Kind == BundleAssetKind.Scene).Select(e => e.Path).ToArray();

    /// <summary>True when an asset answers to <paramref name="name"/>.</summary>
    public bool Contains(string name) => file.Find(name) != null;

    /// <summary>
    /// The asset <paramref name="name"/> as a <paramref name="type"/>, or null when the bundle has no such
    /// asset, it is of another type, or it cannot be read (logged). A prefab answers as its template
    /// object (<see cref="GameObject"/>, or a component type of its root) or as the <see cref="Prefab"/>.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (unloaded)
        {
            LogSink.Write(LogLevel.Error, $"Bundle {Name} is unloaded; cannot load {name}.");
            return null;
        }
        var entry = file.Find(name);
        if (entry == null)
        {
            return null;
        }
        var obj = Primary(entry, type);
        return obj == null ? null : As(obj, type);
    }

    /// <summary>The asset as a <typeparamref name="T"/>; see <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>Every asset that loads as a <paramref name="type"/>, in path order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<EngineObject>();
        foreach (var e in file.Entries)
        {
            var obj = LoadAsset(e.Path, type);
            if (obj != null)
            {
                list.Add(obj);
            }
        }
        return [.. list];
    }

    /// <summary>Every asset, in path order.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets<EngineObject>();

    /// <summary>Every asset that loads as a <typeparamref name="T"/>, in path order.</summary>
    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Closes the bundle: its name can be opened again and it loads nothing more. With
    /// <paramref name="unloadAllLoadedObjects"/> every object taken from it is destroyed too;
    /// otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded)
        {
            return;
        }
        unloaded = true;
        if (loaded.TryGetValue(Name, out var b) && ReferenceEquals(b, this))
        {
            loaded.Remove(Name);
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in objects.Values)
            {
                DestroyImmediate(obj);
            }
        }
        objects.Clear();
    }

    internal SceneDescription? FindScene(string sceneName)
    {
        var entry = file.Find(sceneName);
        if (entry == null || entry.Kind != BundleAssetKind.Scene)
        {
            entry = file.Find(sceneName + BundleFormat.SceneExtension);
        }
        return entry is { Kind: BundleAssetKind.Scene } ? LoadAsset<SceneDescription>(entry.Path) : null;
    }

    internal EngineObject? Resolve(string path, string? bundleName, Type type)
    {
        if (!string.IsNullOrEmpty(bundleName) && !string.Equals(bundleName, Name, StringComparison.OrdinalIgnoreCase))
        {
            var other = GetLoaded(bundleName);
            if (other == null)
            {
                LogSink.Write(LogLevel.Error, $"Bundle {Name} refers to {path} in bundle {bundleName}, which is not loaded.");
                return null;
            }
            return other.LoadAsset(path, type);
        }
        if (Contains(path))
        {
            return LoadAsset(path, type);
        }
        if (string.IsNullOrEmpty(bundleName))
        {
            foreach (var dep in Dependencies)
            {
                var other = GetLoaded(dep);
                if (other != null && other.Contains(path))
                {
                    return other.LoadAsset(path, type);
                }
            }
        }
        return null;
    }

    internal override void DestroyNow()
    {
        Unload(false);
        base.DestroyNow();
    }

    private static AssetBundle? Open(byte[] data, string source)
    {
        BundleFile file;
        try
        {
            file = BundleFile.Parse(data);
        }
        catch (BundleFormatException e)
        {
            LogSink.Write(LogLevel.Error, $"Bundle {source} is damaged: {e.Message}");
            return null;
        }
        if (loaded.ContainsKey(file.Name))
        {
            LogSink.Write(LogLevel.Error, $"Bundle {file.Name} ({source}) is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(file);
        loaded[file.Name] = bundle;
        return bundle;
    }

    private EngineObject? Primary(BundleEntry entry, Type type)
    {
        if (objects.TryGetValue(entry.Path, out var obj))
        {
            if (obj is Prefab p ? p.IsUsable : IsAlive(obj))
            {
                return obj;
            }
            objects.Remove(entry.Path);
        }
        var loader = BundleLoaders.Get(entry.Kind);
        if (loader == null)
        {
            LogSink.Write(LogLevel.Error, $"No loader for {entry.Kind} assets ({Name}:{entry.Path}).");
            return null;
        }
        if (!loading.Add(entry.Path))
        {
            LogSink.Write(LogLevel.Error, $"{Name}:{entry.Path} refers to itself through its references.");
            return null;
        }
        try
        {
            obj = loader(new BundleLoadContext(this, entry, type));
        }
        catch (Exception e)
        {
            // Loaders read outside data; whatever they throw is a damaged asset, not a reason to stop.
            LogSink.Write(LogLevel.Error, $"Cannot load {Name}:{entry.Path}: {e.Message}");
            obj = null;
        }
        finally
        {
            loading.Remove(entry.Path);
        }
        if (obj == null)
        {
            return null;
        }
        if (obj is not Prefab && string.IsNullOrEmpty(obj.Name))
        {
            obj.Name = entry.Name;
        }
        if (obj is Prefab prefab)
        {
            prefab.Name = entry.Name;
            AssetOrigins.FromBundle(prefab.Root, Name, entry.Path);
        }
        AssetOrigins.FromBundle(obj, Name, entry.Path);
        objects[entry.Path] = obj;
        return obj;
    }

    private static EngineObject? As(EngineObject obj, Type type)
    {
        if (obj is Prefab p)
        {
            if (type.IsInstanceOfType(p.Root))
            {
                return p.Root;
            }
            if (type.IsInstanceOfType(p))
            {
                return p;
            }
            return typeof(Component).IsAssignableFrom(type) ? p.Root.GetComponent(type) : null;
        }
        return type.IsInstanceOfType(obj) ? obj : null;
    }
}
