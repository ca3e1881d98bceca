using Engine;
using Engine.UI;

namespace Host.Content.Res;

/// <summary>
/// What the resource manager calls in subsystems that sit beside or above it (scripts, the
/// message pump, downloads, sounds, sprites, text). The scripts and the opening download are the
/// game's own by default; the content-server address starts unwired (empty) and the other members
/// empty (skipped), until <c>HostWiring</c> and the subsystems fill them. Main thread only.
/// </summary>
public sealed class ContentServices
{
    /// <summary>The services in use; a fresh set after <see cref="Reset"/>.</summary>
    public static ContentServices Current { get; set; } = new();

    /// <summary>The Lua manager; by default <see cref="LuaScriptHost"/> over the game's one.</summary>
    public IScriptHost? Scripts { get; set; } = new LuaScriptHost();

    /// <summary>The current content server base address (ends in "/").</summary>
    public Func<string> CdnBaseUrl { get; set; } = static () => string.Empty;

    /// <summary>Adds the opening download component to the resource manager's object when it has none.</summary>
    public Func<GameObject, IOpeningDownload?>? CreateOpeningDownload { get; set; } = Downloads.DownloadOpenningBundles.AddTo;

    /// <summary>Hooks the progress screen on the object "Openning" to the opening download.</summary>
    public Action<GameObject, IOpeningDownload>? AttachProgressScreen { get; set; } = Downloads.MyDownloadingUI.AttachTo;

    /// <summary>Adds the message pump to the new object "Network" and gives it the game server address.</summary>
    public Action<GameObject>? StartNetwork { get; set; }

    /// <summary>Attaches the root script (name given) to the persistent root.</summary>
    public Action<GameObject, string>? AttachLuaRoot { get; set; }

    /// <summary>Stops looping and finished sounds before a scene load.</summary>
    public Action? ClearSounds { get; set; }

    /// <summary>Lets the sprite manager drop its destroyed material groups after a scene load.</summary>
    public Action? PurgeSpriteGroups { get; set; }

    /// <summary>Drops the localisation table (the interface font changed).</summary>
    public Action? ClearLocalization { get; set; }

    /// <summary>Hands the emoji atlas to the emoji table.</summary>
    public Action<UIAtlas>? InitEmoji { get; set; } = Tessaly.Emoji.UnicodeParser.Initiate;

    /// <summary>Back to the defaults (tests, full restarts).</summary>
    public static void Reset() => Current = new ContentServices();
}
