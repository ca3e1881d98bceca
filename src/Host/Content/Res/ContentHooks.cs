using Engine;
using Engine.UI;

namespace Host.Content.Res;

/// <summary>
/// What the resource manager calls in subsystems that sit beside or above it (scripts, the
/// message pump, downloads, sounds, sprites, text). Start-up code fills them; an empty hook is
/// skipped. Main thread only.
/// </summary>
public static class ContentHooks
{
    /// <summary>The Lua manager; by default <see cref="LuaScriptHost"/> over the game's one.</summary>
    public static IScriptHost? Scripts { get; set; } = new LuaScriptHost();

    /// <summary>The current content server base address (ends in "/").</summary>
    public static Func<string> CdnBaseUrl { get; set; } = () => string.Empty;

    /// <summary>Adds the opening download component to the resource manager's object when it has none.</summary>
    public static Func<GameObject, IOpeningDownload?>? CreateOpeningDownload { get; set; } = Downloads.DownloadOpenningBundles.AddTo;

    /// <summary>Hooks the progress screen on the object "Openning" to the opening download.</summary>
    public static Action<GameObject, IOpeningDownload>? AttachProgressScreen { get; set; } = Downloads.MyDownloadingUI.AttachTo;

    /// <summary>Adds the message pump to the new object "Network" and gives it the game server address.</summary>
    public static Action<GameObject>? StartNetwork { get; set; }

    /// <summary>Attaches the root script (name given) to the persistent root.</summary>
    public static Action<GameObject, string>? AttachLuaRoot { get; set; }

    /// <summary>Stops looping and finished sounds before a scene load.</summary>
    public static Action? ClearSounds { get; set; }

    /// <summary>Lets the sprite manager drop its destroyed material groups after a scene load.</summary>
    public static Action? PurgeSpriteGroups { get; set; }

    /// <summary>Drops the localisation table (the interface font changed).</summary>
    public static Action? ClearLocalization { get; set; }

    /// <summary>Hands the emoji atlas to the emoji table.</summary>
    public static Action<UIAtlas>? InitEmoji { get; set; }

    /// <summary>Empties every hook (tests, full restarts).</summary>
    public static void Reset()
    {
        Scripts = new LuaScriptHost();
        CdnBaseUrl = () => string.Empty;
        CreateOpeningDownload = Downloads.DownloadOpenningBundles.AddTo;
        AttachProgressScreen = Downloads.MyDownloadingUI.AttachTo;
        StartNetwork = null;
        AttachLuaRoot = null;
        ClearSounds = null;
        PurgeSpriteGroups = null;
        ClearLocalization = null;
        InitEmoji = null;
    }
}
