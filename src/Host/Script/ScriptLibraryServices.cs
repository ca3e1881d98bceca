using Engine;
using Engine.UI;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>
/// Where the static script library (<see cref="Lua"/>) reaches subsystems above it: the content's
/// templates and atlases, the sprite bounds. They start unwired (the assets log "No resource manager" and
/// find nothing); <c>HostWiring</c> and the sprite subsystem fill them at start-up. Main thread only.
/// </summary>
public sealed class ScriptLibraryServices
{
    /// <summary>The services in use; a fresh, unwired set after <see cref="Reset"/>.</summary>
    public static ScriptLibraryServices Current { get; set; } = new();

    /// <summary>Scene-object templates and atlases; null when scripts may reach none.</summary>
    public IScriptAssets? Assets { get; set; } = UnwiredAssets.Instance;

    /// <summary>
    /// The bounds of the sprite component on an object, or null when it carries none; used by
    /// <see cref="Lua.AutoScaleCollider"/> before it merges mesh renderers.
    /// </summary>
    public Func<GameObject, Bounds?>? SpriteBounds { get; set; }

    /// <summary>Back to the unwired set.</summary>
    public static void Reset() => Current = new ScriptLibraryServices();

    private sealed class UnwiredAssets : IScriptAssets
    {
        public static readonly UnwiredAssets Instance = new();

        public EngineObject? GetAsset(string name)
        {
            Logger.LogError("No resource manager for " + name);
            return null;
        }

        public UIAtlas? GetAtlas(string imageName)
        {
            Logger.LogError("No resource manager for " + imageName);
            return null;
        }
    }
}
