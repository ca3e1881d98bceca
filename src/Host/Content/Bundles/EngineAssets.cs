using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Content.Bundles;

/// <summary>
/// The engine's asset side: <see cref="AssetBundle"/>, <see cref="Resources"/> and
/// <see cref="SceneLoader"/>, with the rendering layer's textures and shader registry.
/// Main thread only.
/// </summary>
public sealed class EngineAssets : IAssetEngine
{
    /// <inheritdoc/>
    public Type TextureType { get; set; } = typeof(Texture);

    /// <inheritdoc/>
    public Type ShaderType { get; set; } = typeof(Shader);

    /// <summary>The exact-name shader lookup tried before the built-in resources.</summary>
    public Func<string, EngineObject?>? ShaderFinder { get; set; } = Shader.FindExact;

    /// <inheritdoc/>
    public AssetBundle? LoadFromFile(string path) => AssetBundle.LoadFromFile(path);

    /// <inheritdoc/>
    public EngineObject? LoadBuiltin(string name, Type type) => Resources.Load(name, type);

    /// <inheritdoc/>
    public EngineObject? FindShader(string name)
    {
        var shader = ShaderFinder?.Invoke(name);
        if (shader != null && ShaderType.IsInstanceOfType(shader))
        {
            return shader;
        }
        shader = Resources.GetBuiltinResource<EngineObject>(name);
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
