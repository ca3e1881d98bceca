using Engine;
using Engine.UI;

namespace Host.Script;

/// <summary>What the static script library needs from the resource manager. Main thread only.</summary>
public interface IScriptAssets
{
    /// <summary>The asset <paramref name="name"/> (a scene-object template or prefab), or null when missing (logged by the implementer).</summary>
    EngineObject? GetAsset(string name);

    /// <summary>The atlas that holds the image <paramref name="imageName"/>, or null.</summary>
    UIAtlas? GetAtlas(string imageName);
}
