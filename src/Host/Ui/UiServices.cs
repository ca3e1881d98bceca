using Engine;
using Host.Core.Logging;

namespace Host.Ui;

/// <summary>
/// What the dialog layer needs from the content and the sign-on above it: object templates and text
/// tables from the bundles, the player's details for the support page, the support chat. Every member
/// starts unwired (it logs what it was asked and answers nothing); <c>HostWiring</c> fills them at
/// start-up, tests put stand-ins in their place. Main thread only.
/// </summary>
public sealed class UiServices
{
    /// <summary>The services in use; a fresh, unwired set after <see cref="Reset"/>.</summary>
    public static UiServices Current { get; set; } = new();

    /// <summary>The object template of a bundle asset ("MessageBox.prefab"), or null.</summary>
    public Func<string, GameObject?> TemplateSource { get; set; } = static name =>
    {
        Logger.LogWarning("Dialog templates not wired: " + name);
        return null;
    };

    /// <summary>The text of a string table by asset name ("string_en.txt"), or null when no bundle has it.</summary>
    public Func<string, string?> TableSource { get; set; } = static _ => null;

    /// <summary>The player's details shown to the support page.</summary>
    public ISupportDetails Support { get; set; } = UnwiredSupport.Instance;

    /// <summary>Opens the support chat (user name, user id, server id, flag); null when the platform has none.</summary>
    public Action<string, string, string, string>? SupportChat { get; set; }

    /// <summary>Back to the unwired set.</summary>
    public static void Reset() => Current = new UiServices();

    private sealed class UnwiredSupport : ISupportDetails
    {
        public static readonly UnwiredSupport Instance = new();

        public string FeedUrl => string.Empty;

        public string UserId => string.Empty;

        public string DeviceId => string.Empty;

        public int ServerId => 0;

        public string ChannelName => string.Empty;

        public string Version => string.Empty;
    }
}
