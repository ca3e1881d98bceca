using Engine.Bundles;
using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>
/// Loads scenes by name: a scene description in an open scene bundle, or else a built-in scene
/// registered in code. Loading replaces the current scene; root objects kept with
/// <see cref="EngineObject.DontDestroyOnLoad"/> survive it. Main thread only.
/// </summary>
public static class SceneLoader
{
    private static readonly Dictionary<string, Action> builtins = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a scene built by code under <paramref name="name"/>; bundle scenes of the same name come first.</summary>
    public static void RegisterBuiltinScene(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builtins[name] = build;
    }

    /// <summary>Forgets the built-in scenes (tests).</summary>
    public static void ClearBuiltinScenes() => builtins.Clear();

    /// <summary>True when a scene of that name can be loaded now.</summary>
    public static bool CanLoad(string name) => Find(name) != null;

    /// <summary>Replaces the current scene now. False (logged, old scene kept) when no scene has that name.</summary>
    public static bool LoadScene(string name)
    {
        var build = Find(name);
        if (build == null)
        {
            LogSink.Write(LogLevel.Error, $"Scene '{name}' is not in an open scene bundle nor built in.");
            return false;
        }
        SceneManager.LoadScene(name, build);
        return true;
    }

    /// <summary>
    /// Replaces the current scene over the next frames: the scene is looked up on the next frame
    /// and made on the one after. Never null; a missing scene ends the operation with an error.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        MainThread.Post(() =>
        {
            var build = Find(name);
            if (build == null)
            {
                var error = $"Scene '{name}' is not in an open scene bundle nor built in.";
                LogSink.Write(LogLevel.Error, error);
                op.Fail(error);
                return;
            }
            op.Step(0.9f);
            MainThread.Post(() =>
            {
                SceneManager.LoadScene(name, build);
                op.Succeed();
            });
        });
        return op;
    }

    private static Action? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!bundle.IsStreamedSceneAssetBundle)
            {
                continue;
            }
            var scene = bundle.FindScene(name);
            if (scene != null)
            {
                return () => scene.Build();
            }
        }
        return builtins.GetValueOrDefault(name);
    }
}
