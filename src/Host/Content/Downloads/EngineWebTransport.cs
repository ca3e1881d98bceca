/*
 * Picks the engine's text download when the save path is null and its file download otherwise,
 * then returns it wrapped as an IWebTransfer for the caller to poll or cancel.
 */
using Engine.Web;

namespace Host.Content.Downloads;

/// <summary>Transfers through the engine's web download (real HTTP).</summary>
public sealed class EngineWebTransport : IWebTransport
{
    /// <summary>The one instance.</summary>
    public static readonly EngineWebTransport Instance = new();

    /// <summary>
    /// Private, so callers share Instance; it keeps no per-transfer state, which lives in the
    /// Transfer that Start returns.
    /// </summary>
    private EngineWebTransport()
    {
    }

    /// <inheritdoc/>
    public IWebTransfer Start(string url, string? savePath) =>
        new Transfer(savePath == null ? WebDownload.ToText(url) : WebDownload.ToFile(url, savePath));

    /// <summary>
    /// Caches nothing: each read asks the engine's download again, so values can change between two
    /// reads while it runs.
    /// </summary>
    private sealed class Transfer(WebDownload download) : IWebTransfer
    {
        public bool IsDone => download.IsDone;

        public string? Error => download.Error;

        public string? Text => download.Text;

        public long BytesReceived => download.BytesReceived;

        public void Cancel() => download.Cancel();
    }
}
