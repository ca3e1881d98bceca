using Engine;

namespace Host.Script;

/// <summary>
/// Where the static script library (<see cref="Lua"/>) reaches subsystems that sit beside or above
/// it; each is installed once at start-up by its owner. Main thread only.
/// </summary>
public static class ScriptLibraryHooks
{
    /// <summary>Scene-object templates and atlases; the running resource manager unless replaced.</summary>
    public static IScriptAssets? Assets { get; set; } = new ResManagerAssets();

    /// <summary>
    /// The bounds of the sprite component on an object, or null when it carries none; used by
    /// <see cref="Lua.AutoScaleCollider"/> before it merges mesh renderers.
    /// </summary>
    public static Func<GameObject, Bounds?>? SpriteBounds { get; set; }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        Assets = new ResManagerAssets();
        SpriteBounds = null;
    }
}
