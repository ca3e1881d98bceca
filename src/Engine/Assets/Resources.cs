using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// The engine's built-in resources by name ("default" texture, "Mobile/Diffuse" shader,
/// "Arial.ttf" font, …). Each subsystem registers its own with a factory that runs on first use;
/// the object is kept while alive and made again after it was destroyed. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>The name of the built-in interface font.</summary>
    public const string BuiltinFontName = "Arial.ttf";

    private static readonly Dictionary<string, Func<EngineObject?>> factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EngineObject> made = new(StringComparer.Ordinal);

    static Resources()
    {
        RegisterDefaults();
    }

    /// <summary>Registers (or replaces) the built-in resource <paramref name="name"/>; a made object of the old factory is forgotten.</summary>
    public static void RegisterBuiltin(string name, Func<EngineObject?> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        factories[name] = factory;
        made.Remove(name);
    }

    /// <summary>
    /// The built-in resource <paramref name="name"/> when it is a <paramref name="type"/>; null
    /// otherwise. A name with an extension also finds one registered without it, and the other
    /// way round ("Arial" finds "Arial.ttf").
    /// </summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var obj = Get(name);
        if (obj == null)
        {
            var dot = name.LastIndexOf('.');
            if (dot > 0)
            {
                obj = Get(name[..dot]);
            }
            else
            {
                foreach (var key in factories.Keys)
                {
                    if (key.StartsWith(name, StringComparison.Ordinal) && key.Length > name.Length && key[name.Length] == '.')
                    {
                        obj = Get(key);
                        break;
                    }
                }
            }
        }
        return obj != null && type.IsInstanceOfType(obj) ? obj : null;
    }

    /// <summary>The built-in resource as a <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>The built-in resource of exactly that name as a <typeparamref name="T"/>, or null.</summary>
    public static T? GetBuiltinResource<T>(string name) where T : EngineObject => Get(name) as T;

    /// <summary>Nothing tracks asset use here, so this only gives a finished operation to wait on.</summary>
    public static AsyncOperation UnloadUnusedAssets() => AsyncOperation.Done();

    /// <summary>Drops every registration and made object and registers the engine's own again (tests).</summary>
    public static void Reset()
    {
        factories.Clear();
        made.Clear();
        RegisterDefaults();
    }

    private static EngineObject? Get(string name)
    {
        if (made.TryGetValue(name, out var obj) && EngineObject.IsAlive(obj))
        {
            return obj;
        }
        made.Remove(name);
        if (!factories.TryGetValue(name, out var factory))
        {
            return null;
        }
        try
        {
            obj = factory();
        }
        catch (Exception e)
        {
            LogSink.Write(LogLevel.Error, $"Built-in resource '{name}' failed to load: {e.Message}");
            return null;
        }
        if (obj != null)
        {
            made[name] = obj;
            AssetOrigins.FromBuiltin(obj, name);
        }
        return obj;
    }

    private static void RegisterDefaults()
    {
        // An empty face until the interface layer registers the shipped font file: the backend draws its own.
        factories[BuiltinFontName] = static () => new Font("Arial", []);
        Engine.Bundles.RenderAssetLoaders.RegisterBuiltins(factories);
    }
}
