/*
 * Each lookup fetches the resource manager afresh and holds no reference to it, so a manager that
 * is replaced or goes away takes effect on the next call.
 */
using Engine;
using Engine.UI;
using Host.Content.Res;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>The library's resources from the running resource manager (<see cref="ResManager.Instance"/>).</summary>
public sealed class ResManagerAssets : IScriptAssets
{
    /// <inheritdoc/>
    public EngineObject? GetAsset(string name) => Manager(name)?.GetAsset(name, typeof(GameObject));

    /// <inheritdoc/>
    public UIAtlas? GetAtlas(string imageName) => Manager(imageName)?.GetAtlas(imageName);

    private static ResManager? Manager(string name)
    {
        var manager = ResManager.Instance;
        // Without a live manager the name is logged and null returned, which the callers' "?."
        // turns into a null asset.
        if (!EngineObject.IsAlive(manager))
        {
            Logger.LogError("No resource manager for " + name);
            return null;
        }
        return manager;
    }
}
