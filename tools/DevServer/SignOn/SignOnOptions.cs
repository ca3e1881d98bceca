namespace DevServer.SignOn;

/// <summary>What the local sign-on server hands out in a good answer.</summary>
public sealed class SignOnOptions
{
    /// <summary>Content-server base addresses, ";"-separated ("bd_url").</summary>
    public string ContentBase { get; set; } = "http://127.0.0.1:9630/content/";

    /// <summary>Game-server address as host:port ("s_url").</summary>
    public string GameServer { get; set; } = "127.0.0.1:9722";

    /// <summary>The server manifest's compressed bytes, sent Base64 as "mf_d"; omitted when null.</summary>
    public byte[]? ManifestData { get; set; }

    /// <summary>Server id ("sid").</summary>
    public int ServerId { get; set; } = 1;

    /// <summary>User id given to the first new account; later ones count up.</summary>
    public long FirstUserId { get; set; } = 1000001;

    /// <summary>Offline-notice service ("s_h_url"); omitted when null.</summary>
    public string? NotifyUrl { get; set; } = "http://127.0.0.1:9640";

    /// <summary>Icon upload address ("up_icon"); omitted when null.</summary>
    public string? UploadIconUrl { get; set; } = "http://127.0.0.1:9650/upload";

    /// <summary>Icon download base ("down_icon"); omitted when null.</summary>
    public string? DownloadIconUrl { get; set; } = "http://127.0.0.1:9650/icons";

    /// <summary>Support page ("feed_url"); omitted when null.</summary>
    public string? FeedUrl { get; set; } = "http://127.0.0.1:9122/support/mobile/input.do?pl=0&";

    /// <summary>Extra data for the scripts ("ext0"); omitted when null.</summary>
    public string? ExtraData { get; set; }

    /// <summary>Client download address ("c_d_url"), sent with good answers and error 203; omitted when null.</summary>
    public string? ClientDownloadUrl { get; set; }

    /// <summary>
    /// A file that keeps the handed-out accounts across runs (one "key uid" line each), so a device
    /// that comes back is known; null keeps them in memory only.
    /// </summary>
    public string? AccountsFile { get; set; }
}
