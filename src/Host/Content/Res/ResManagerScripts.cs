using Engine;
using Engine.Assets;
using Host.Core.Delegates;

namespace Host.Content.Res;

/// <summary>
/// What scripts see of the resource manager, bound to Lua as "ResManager": only its
/// script-visible members (bundle and image questions, scene loads, the persistent root, the
/// asset cache). The fetcher operations and paths stay with the host. Main thread only.
/// </summary>
public sealed class ResManagerScripts
{
    private static ResManagerScripts? front;
    private readonly ResManager manager;

    private ResManagerScripts(ResManager manager) => this.manager = manager;

    /// <summary>The running resource manager's front; null before "Main" exists or after it is gone.</summary>
    public static ResManagerScripts? Instance
    {
        get
        {
            var running = ResManager.Instance;
            if (!EngineObject.IsAlive(running))
            {
                return null;
            }
            if (front == null || !ReferenceEquals(front.manager, running))
            {
                front = new ResManagerScripts(running!);
            }
            return front;
        }
    }

    public bool HasBundle(string? bundle) => manager.HasBundle(bundle);

    public bool HasImage(string? name) => manager.HasImage(name);

    public EngineObject? GetTexture(string name) => manager.GetTexture(name);

    public Font? PreferredFont
    {
        get => manager.PreferredFont;
        set => manager.PreferredFont = value;
    }

    /// <summary>Loads a scene from its bundle; <paramref name="callback"/> gets whether it loaded.</summary>
    public void LoadScene(string scene, Callback<bool>? callback) => manager.LoadScene(scene, callback);

    public void AddDontDestroyGo(GameObject? go)
    {
        if (go != null)
        {
            manager.AddDontDestroyGo(go);
        }
    }

    public void DestroyDontDestroyGo() => manager.DestroyDontDestroyGo();

    public void ClearAllCachedAsset() => manager.ClearAllCachedAsset();
}
