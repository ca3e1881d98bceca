using System.Collections;
using Engine;
using Engine.Bundles;
using Host.Core.Logging;

namespace Host.Content.Bundles;

/// <summary>
/// The asset side over our own bundle container (<see cref="BundleFile"/>): files are read
/// wholly into memory, never mapped. Text entries load as <see cref="BundleTextAsset"/>; other
/// kinds load as their <see cref="BundleEntry"/> until the rendering and asset layers register
/// a decoder for the kind (<see cref="SetDecoder"/>). Built-in resources and scenes are what
/// start-up code registers. Main thread only.
/// </summary>
public sealed class BundleFileEngine : IAssetEngine
{
    private readonly Dictionary<BundleAssetKind, (Type Type, Func<BundleEntry, object?> Decode)> decoders = [];
    private readonly Dictionary<string, object> builtins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> builtinScenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> shaders = new(StringComparer.Ordinal);
    private readonly List<OpenBundle> open = [];

    /// <summary>An engine with no decoders, built-ins or scenes registered.</summary>
    public BundleFileEngine()
    {
        foreach (var kind in Enum.GetValues<BundleAssetKind>())
        {
            decoders[kind] = kind == BundleAssetKind.Bytes
                ? (typeof(BundleTextAsset), e => new BundleTextAsset(e.Name, e.Payload.ToArray()))
                : (typeof(BundleEntry), e => e);
        }
    }

    /// <inheritdoc/>
    public Type TextureType { get; set; } = typeof(BundleEntry);

    /// <inheritdoc/>
    public Type ShaderType { get; set; } = typeof(BundleEntry);

    /// <summary>Builds the objects of a scene entry; null builds an empty scene.</summary>
    public Action<BundleEntry>? SceneBuilder { get; set; }

    /// <summary>Finds a shader by exact name when it is not one this engine loaded; null means none.</summary>
    public Func<string, object?>? ShaderFinder { get; set; }

    /// <summary>Makes entries of <paramref name="kind"/> load as <paramref name="type"/> through <paramref name="decode"/>.</summary>
    public void SetDecoder(BundleAssetKind kind, Type type, Func<BundleEntry, object?> decode) => decoders[kind] = (type, decode);

    /// <summary>Registers a built-in resource under its name without extension (case kept).</summary>
    public void RegisterBuiltin(string name, object asset) => builtins[name] = asset;

    /// <summary>Registers a built-in scene: <paramref name="build"/> creates its objects.</summary>
    public void RegisterBuiltinScene(string name, Action build) => builtinScenes[name] = build;

    /// <summary>Makes a shader findable by exact name (what loading it from a bundle also does).</summary>
    public void RegisterShader(string name, object shader) => shaders[name] = shader;

    /// <inheritdoc/>
    public IAssetBundle? LoadFromFile(string path)
    {
        try
        {
            var bundle = new OpenBundle(this, BundleFile.Read(path));
            open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
        {
            Logger.LogError("Bundle file unreadable: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <inheritdoc/>
    public object? LoadBuiltin(string name, Type type) =>
        builtins.TryGetValue(name, out var o) && type.IsInstanceOfType(o) ? o : null;

    /// <inheritdoc/>
    public object? FindShader(string name) =>
        shaders.TryGetValue(name, out var s) ? s : ShaderFinder?.Invoke(name);

    /// <inheritdoc/>
    public string ShaderNameOf(object shader) => NameOf(shader);

    /// <inheritdoc/>
    public int InstanceIdOf(object asset) =>
        asset is EngineObject eo ? eo.GetInstanceID() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(asset);

    /// <inheritdoc/>
    public IReadOnlyList<(string Name, object Asset)> LoadedObjectsOfType(Type type)
    {
        var list = new List<(string, object)>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var b in open)
        {
            foreach (var o in b.Loaded)
            {
                if (type.IsInstanceOfType(o) && seen.Add(o))
                {
                    list.Add((NameOf(o), o));
                }
            }
        }
        foreach (var o in builtins.Values)
        {
            if (type.IsInstanceOfType(o) && seen.Add(o))
            {
                list.Add((NameOf(o), o));
            }
        }
        return list;
    }

    /// <inheritdoc/>
    public IEnumerator LoadSceneAsync(string sceneName, Action<bool> completed)
    {
        // Loading takes at least a frame, as the engine's asynchronous load does.
        yield return null;
        BundleEntry? entry = null;
        for (var i = open.Count - 1; i >= 0 && entry == null; i--)
        {
            var e = open[i].File.Find(sceneName + BundleFormat.SceneExtension);
            if (e != null && e.Kind == BundleAssetKind.Scene)
            {
                entry = e;
            }
        }
        if (entry != null)
        {
            SceneManager.LoadScene(sceneName, () => SceneBuilder?.Invoke(entry));
            completed(true);
        }
        else if (builtinScenes.TryGetValue(sceneName, out var build))
        {
            SceneManager.LoadScene(sceneName, build);
            completed(true);
        }
        else
        {
            Logger.LogError("Scene not found: " + sceneName);
            completed(false);
        }
    }

    /// <inheritdoc/>
    public IEnumerator UnloadUnusedAssets()
    {
        yield return null;
    }

    private static string NameOf(object o) => o switch
    {
        EngineObject eo => eo.Name,
        BundleEntry be => be.Name,
        BundleTextAsset t => t.Name,
        _ => o.ToString() ?? string.Empty,
    };

    private sealed class OpenBundle(BundleFileEngine owner, BundleFile file) : IAssetBundle
    {
        // One object per entry, as the engine hands out the same asset on every load.
        private readonly Dictionary<string, object?> loaded = new(StringComparer.Ordinal);
        private string[]? names;

        public BundleFile File { get; } = file;

        public IEnumerable<object> Loaded
        {
            get
            {
                foreach (var o in loaded.Values)
                {
                    if (o != null)
                    {
                        yield return o;
                    }
                }
            }
        }

        public string Name => File.Name;

        public IReadOnlyList<string> GetAllAssetNames()
        {
            if (names == null)
            {
                names = new string[File.Entries.Count];
                for (var i = 0; i < names.Length; i++)
                {
                    names[i] = File.Entries[i].Path;
                }
            }
            return names;
        }

        public object? LoadAsset(string assetPath, Type type)
        {
            var entry = File.Find(assetPath);
            if (entry == null)
            {
                return null;
            }
            if (!loaded.TryGetValue(entry.Path, out var obj))
            {
                var (_, decode) = owner.decoders[entry.Kind];
                obj = decode(entry);
                loaded[entry.Path] = obj;
                if (obj != null && entry.Kind == BundleAssetKind.Shader)
                {
                    owner.shaders[owner.ShaderNameOf(obj)] = obj;
                }
            }
            return obj != null && type.IsInstanceOfType(obj) ? obj : null;
        }

        public byte[]? LoadBytes(string assetPath)
        {
            var entry = File.Find(assetPath);
            return entry is { Kind: BundleAssetKind.Bytes } ? entry.Payload.ToArray() : null;
        }

        public void Unload(bool unloadAllLoadedObjects)
        {
            owner.open.Remove(this);
            if (unloadAllLoadedObjects)
            {
                foreach (var o in loaded.Values)
                {
                    if (o is EngineObject eo)
                    {
                        EngineObject.DestroyImmediate(eo);
                    }
                }
            }
            loaded.Clear();
        }
    }
}
