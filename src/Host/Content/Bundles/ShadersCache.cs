using Engine;
using Engine.Bundles;
using Host.Core.Logging;

namespace Host.Content.Bundles;

/// <summary>
/// Shaders by name (case kept), filled from the bundle "shaders"; names not cached are asked of
/// the engine each time. Main thread only.
/// </summary>
public sealed class ShadersCache
{
    private readonly Dictionary<string, EngineObject> shaders = new(StringComparer.Ordinal);
    private readonly Func<IAssetEngine> engine;

    /// <summary>A cache that asks <paramref name="engine"/> for the current asset engine.</summary>
    public ShadersCache(Func<IAssetEngine> engine) => this.engine = engine;

    /// <summary>Number of cached shaders.</summary>
    public int Count => shaders.Count;

    /// <summary>Empties the table (tests).</summary>
    internal void Clear() => shaders.Clear();

    /// <summary>
    /// Empties the table, then stores every asset of <paramref name="bundle"/> that loads as a
    /// shader under its own shader name. A null bundle logs "No bundle of shaders!".
    /// </summary>
    public void LoadBundle(AssetBundle? bundle)
    {
        shaders.Clear();
        if (bundle == null)
        {
            Logger.LogError("No bundle of shaders!");
            return;
        }
        foreach (var shader in bundle.LoadAllAssets(engine().ShaderType))
        {
            shaders[shader.Name] = shader;
        }
    }

    /// <summary>
    /// The cached shader, else the engine's shader of that name, else (with a warning) the
    /// engine's <paramref name="fallback"/>; null with the warning "No shader for " + name when
    /// none is found. Engine answers are not cached.
    /// </summary>
    public EngineObject? Get(string name, string? fallback)
    {
        if (shaders.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var e = engine();
        var shader = e.FindShader(name);
        if (shader == null && fallback != null)
        {
            shader = e.FindShader(fallback);
            if (shader != null)
            {
                Logger.LogWarning("Fallback shader from " + name + " to " + fallback);
            }
        }
        if (shader == null)
        {
            Logger.LogWarning("No shader for " + name);
        }
        return shader;
    }

    /// <summary>The engine instance id of <c>Get(name, null)</c>, or -1 when there is no such shader.</summary>
    public int GetShaderId(string name)
    {
        var shader = Get(name, null);
        return shader == null ? -1 : shader.GetInstanceID();
    }
}
