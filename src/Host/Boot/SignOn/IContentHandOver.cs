using Engine;

namespace Host.Boot.SignOn;

/// <summary>What the boot object asks of the resource and bundle managers. Main thread.</summary>
public interface IContentHandOver
{
    /// <summary>True when the resource manager lives (the login scene was loaded again, or a restart).</summary>
    bool ResManagerExists { get; }

    /// <summary>Restarts the opening download on the living resource manager.</summary>
    void DownloadBundles();

    /// <summary>Destroys the persistent root with everything under it.</summary>
    void DestroyDontDestroyGo();

    /// <summary>The "Main.prefab" template from the bundles, or null when it is missing.</summary>
    GameObject? GetMainTemplate();
}
