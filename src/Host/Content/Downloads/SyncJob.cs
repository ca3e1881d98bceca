using System.Globalization;

namespace Host.Content.Downloads;

/// <summary>One queued picture request: fetch a picture into a local file, or send a local file up.</summary>
public sealed class SyncJob
{
    /// <summary>The owner of the picture; with <see cref="download"/> it identifies the job.</summary>
    public long uid;

    /// <summary>True: fetch from the server; false: send to the server.</summary>
    public bool download;

    /// <summary>The picture's name on the server (downloads only).</summary>
    public string? serverIcon;

    /// <summary>The local file to write (download) or read (upload).</summary>
    public string? localFilePath;

    /// <summary>"Download" or "Upload", uid, server name and local path, separated by ":".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", download ? "Download" : "Upload", uid, serverIcon ?? string.Empty, localFilePath ?? string.Empty);
}
