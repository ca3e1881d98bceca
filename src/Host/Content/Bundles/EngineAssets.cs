using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scenes;

namespace Host.Content.Bundles;

/// <summary>
/// The engine's asset side: <see cref="AssetBundle"/>, <see cref="Resources"/> and
/// <see cref="SceneLoader"/>. The rendering layer names its texture and shader types and its
/// shader lookup here when it starts. Main thread only.
/// </summary>
public sealed class EngineAssets : IAssetEngine
{
    /// <inheritdoc/>
    public Type TextureType { get; set; } = typeof(EngineObject);

    /// <inheritdoc/>
    public Type ShaderType { get; set; } = typeof(EngineObject);

    /// <summary>The rendering layer's exact-name shader lookup; without it only built-in resources answer.</summary>
    public Func<string, EngineObject?>? ShaderFinder { get; set; }

    /// <inheritdoc/>
    public AssetBundle? LoadFromFile(string path) => AssetBundle.LoadFromFile(path);

    /// <inheritdoc/>
    public EngineObject? LoadBuiltin(string name, Type type) => Resources.Load(name, type);

    /// <inheritdoc/>
    public EngineObject? FindShader(string name)
    {
        var shader = ShaderFinder?.Invoke(name) ?? Resources.GetBuiltinResource<EngineObject>(name);
        return shader != null && ShaderType.IsInstanceOfType(shader) ? shader : null;
    }

    /// <inheritdoc/>
    public IEnumerator LoadSceneAsync(string sceneName, Action<bool> completed)
    {
        var op = SceneLoader.LoadSceneAsync(sceneName);
        yield return op;
        completed(op.Error == null);
    }

    /// <inheritdoc/>
    public IEnumerator UnloadUnusedAssets()
    {
        yield return Resources.UnloadUnusedAssets();
    }
}
