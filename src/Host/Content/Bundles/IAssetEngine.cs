using System.Collections;
using Engine;
using Engine.Bundles;

namespace Host.Content.Bundles;

/// <summary>
/// What the bundle manager needs from the engine's asset side: opening bundle files, the built-in
/// resources, shaders by exact name and scene loading. <see cref="EngineAssets"/> is the engine's;
/// tests put their own around it. Main thread only.
/// </summary>
public interface IAssetEngine
{
    /// <summary>The type textures load as.</summary>
    Type TextureType { get; }

    /// <summary>The type shaders load as.</summary>
    Type ShaderType { get; }

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/>, reading it wholly so a later replacement
    /// of the file cannot disturb it. Null when it cannot be opened (the reason is logged).
    /// </summary>
    AssetBundle? LoadFromFile(string path);

    /// <summary>A built-in resource by name of <paramref name="type"/>, or null.</summary>
    EngineObject? LoadBuiltin(string name, Type type);

    /// <summary>The shader known under exactly <paramref name="name"/>, or null (no fallback).</summary>
    EngineObject? FindShader(string name);

    /// <summary>
    /// Loads the scene <paramref name="sceneName"/> (from an open bundle, else built in) over the
    /// current one across frames; <paramref name="completed"/> gets false when no such scene exists.
    /// </summary>
    IEnumerator LoadSceneAsync(string sceneName, Action<bool> completed);

    /// <summary>Releases assets nothing refers to any more; finishes over one or more frames.</summary>
    IEnumerator UnloadUnusedAssets();
}
