using Engine.Diagnostics;

namespace Engine.Web;

/// <summary>
/// One download of a URL into a file or into text, started on creation and run off the main
/// thread. The result (<see cref="IsDone"/>, <see cref="Error"/>, <see cref="Text"/>) is handed
/// to the main thread through <see cref="MainThread.Post"/>, so it changes only between frames;
/// the byte counts are live and may be read from any thread. A non-2xx answer is an error.
/// A file download writes the target as bytes arrive; after a failure the file may be partial.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The token source has no timer to free; it only carries Cancel to the worker.")]
public sealed class WebDownload : CustomYieldInstruction
{
    private readonly CancellationTokenSource cancel = new();
    private readonly CompletionHandlers<WebDownload> completed = new();
    private long bytesReceived;
    private long totalBytes = -1;

    private WebDownload(string url, string? path)
    {
        Url = url;
        FilePath = path;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The target file; null for a text download.</summary>
    public string? FilePath { get; }

    /// <summary>True once the result has reached the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise what went wrong ("Request aborted" after <see cref="Cancel"/>).</summary>
    public string? Error { get; private set; }

    /// <summary>The downloaded text of a successful text download; null otherwise.</summary>
    public string? Text { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Body bytes received so far. Any thread.</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>Announced body length, -1 when the server gave none. Any thread.</summary>
    public long TotalBytes => Interlocked.Read(ref totalBytes);

    /// <summary>0..1 by announced length (0 while unknown); 1 after success.</summary>
    public float Progress
    {
        get
        {
            if (IsDone && Error == null)
            {
                return 1f;
            }
            var total = TotalBytes;
            return total > 0 ? Math.Clamp((float)((double)BytesReceived / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Raised on the main thread when the download has ended, successfully or not; a handler added afterwards runs at once.</summary>
    public event Action<WebDownload>? Completed
    {
        add => completed.Add(value, this);
        remove => completed.Remove(value);
    }

    /// <inheritdoc/>
    public override bool keepWaiting => !IsDone;

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="path"/> (created or overwritten). Never throws: problems end as <see cref="Error"/>.</summary>
    public static WebDownload ToFile(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var d = new WebDownload(url, path);
        d.Start();
        return d;
    }

    /// <summary>Starts downloading <paramref name="url"/> as text. Never throws: problems end as <see cref="Error"/>.</summary>
    public static WebDownload ToText(string url)
    {
        var d = new WebDownload(url, null);
        d.Start();
        return d;
    }

    /// <summary>Stops the transfer; the download then ends with an error. Any thread; no effect once finished.</summary>
    public void Cancel()
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Start()
    {
        var uri = WebHttp.ParseHttpUrl(Url, out var error);
        if (uri == null)
        {
            Finish(error, null, 0);
            return;
        }
        _ = Task.Run(() => RunAsync(uri));
    }

    private async Task RunAsync(Uri uri)
    {
        string? error = null;
        string? text = null;
        var status = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await WebHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                error = WebHttp.StatusError(response);
            }
            else
            {
                Interlocked.Exchange(ref totalBytes, response.Content.Headers.ContentLength ?? -1);
                await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                if (FilePath != null)
                {
                    Platform.FileSteps.Step("download", FilePath);
                    await using var file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read, WebHttp.BufferSize, useAsync: true);
                    await CopyAsync(body, file).ConfigureAwait(false);
                }
                else
                {
                    using var ms = new MemoryStream();
                    await CopyAsync(body, ms).ConfigureAwait(false);
                    text = WebHttp.Decode(ms.ToArray(), response);
                }
            }
        }
        catch (Exception e)
        {
            // A worker must always report back, whatever failed.
            error = WebHttp.Describe(e);
        }
        Finish(error, text, status);
    }

    private async Task CopyAsync(Stream from, Stream to)
    {
        var buffer = new byte[WebHttp.BufferSize];
        int n;
        while ((n = await from.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), cancel.Token).ConfigureAwait(false);
            Interlocked.Add(ref bytesReceived, n);
        }
    }

    private void Finish(string? error, string? text, int status)
    {
        MainThread.Post(() =>
        {
            Error = error;
            Text = error == null ? text : null;
            StatusCode = status;
            IsDone = true;
            cancel.Dispose();
            completed.Fire(this);
        });
    }
}
