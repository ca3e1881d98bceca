using Engine;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>
/// Downloads a URL into a file or a text with a time limit, as a wait condition: yield it in a
/// routine, which resumes once <see cref="keepWaiting"/> is false. The first evaluation starts the
/// transfer; each later one adds the frame time. By default the limit counts from the start;
/// with <see cref="IdleLimit"/> it counts only seconds in which no byte arrived. Never throws to
/// its waiter: failures end with <see cref="error"/> set ("timeout" when the limit ran out).
/// Main thread only.
/// </summary>
public sealed class WebClientTimer : CustomYieldInstruction
{
    /// <summary>Query parameter of the auth key, masked in the log.</summary>
    public const string AuthKeyParameter = "au_k";

    /// <summary>0 while running or after failure, 1 after success.</summary>
    public float process;

    /// <summary>Null on success, otherwise the failure text.</summary>
    public string? error;

    /// <summary>Seconds counted against the limit.</summary>
    public float elapsed;

    private readonly string url;
    private readonly string? savePath;
    private readonly float timeout;
    private IWebTransfer? transfer;
    private long lastBytes;
    private int state;

    static WebClientTimer()
    {
        HttpRequestCreator.Register();
    }

    /// <summary>
    /// Prepares a download of <paramref name="url"/> into <paramref name="savePath"/> (text when
    /// null), limited to <paramref name="timeout"/> seconds. Logs "Connect " + the address.
    /// </summary>
    public WebClientTimer(string url, string? savePath, float timeout)
    {
        this.url = url ?? string.Empty;
        this.savePath = savePath;
        this.timeout = timeout;
        Logger.Log("Connect " + MaskAuthKey(this.url));
    }

    /// <summary>Starts transfers; the engine's web download unless a test replaced it.</summary>
    public static IWebTransport Transport { get; set; } = EngineWebTransport.Instance;

    /// <summary>When true the limit counts only seconds without progress (set before the first wait).</summary>
    public bool IdleLimit { get; init; }

    /// <summary>The downloaded text of a text download; null otherwise.</summary>
    public string? DownloadString { get; private set; }

    /// <summary>The target file, null for a text download.</summary>
    public string? SavePath => savePath;

    /// <summary>True once the wait has ended.</summary>
    public bool IsDone => state == 2;

    /// <inheritdoc/>
    public override bool keepWaiting => Step();

    /// <summary>Stops the transfer now; the wait ends with <see cref="error"/> "cancelled".</summary>
    public void Cancel()
    {
        if (state == 2)
        {
            return;
        }
        transfer?.Cancel();
        error = "cancelled";
        End();
    }

    /// <summary>The address with the value of the "au_k" query parameter replaced by "***".</summary>
    public static string MaskAuthKey(string address)
    {
        var query = address.IndexOf('?');
        if (query < 0)
        {
            return address;
        }
        var key = AuthKeyParameter + "=";
        var at = query + 1;
        while (at < address.Length)
        {
            var end = address.IndexOfAny(['&', '#'], at);
            if (end < 0)
            {
                end = address.Length;
            }
            if (string.CompareOrdinal(address, at, key, 0, key.Length) == 0)
            {
                return string.Concat(address.AsSpan(0, at + key.Length), "***", address.AsSpan(end));
            }
            if (end >= address.Length || address[end] == '#')
            {
                break;
            }
            at = end + 1;
        }
        return address;
    }

    private bool Step()
    {
        if (state == 2)
        {
            return false;
        }
        if (state == 0)
        {
            state = 1;
            process = 0f;
            elapsed = 0f;
            try
            {
                transfer = Transport.Start(url, savePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                error = e.Message;
                End();
                return false;
            }
        }
        var t = transfer!;
        if (t.IsDone)
        {
            error = t.Error;
            DownloadString = t.Text;
            End();
            return false;
        }
        var bytes = t.BytesReceived;
        if (IdleLimit && bytes != lastBytes)
        {
            lastBytes = bytes;
            elapsed = 0f;
        }
        else
        {
            elapsed += Time.deltaTime;
        }
        if (elapsed > timeout)
        {
            t.Cancel();
            error = "timeout";
            End();
            return false;
        }
        return true;
    }

    private void End()
    {
        state = 2;
        if (string.IsNullOrEmpty(error))
        {
            error = null;
            process = 1f;
        }
        else
        {
            process = 0f;
        }
    }
}
