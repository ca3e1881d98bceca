using Engine.Diagnostics;

namespace Engine.Web;

/// <summary>
/// A web request whose whole answer body is kept in memory: a GET to bytes or a multipart POST.
/// <see cref="Send"/> runs it off the main thread; the result is handed to the main thread
/// through <see cref="MainThread.Post"/>, so <see cref="IsDone"/>, <see cref="Error"/> and
/// <see cref="Bytes"/> change only between frames. A non-2xx answer is an error (the body is
/// still kept). Yield the request in a routine to wait for it.
/// </summary>
public sealed class WebFetch : CustomYieldInstruction, IDisposable
{
    private readonly HttpMethod method;
    private readonly MultipartForm? form;
    private CancellationTokenSource? cancel;
    private readonly CompletionHandlers<WebFetch> completed = new();
    private long bytesReceived;
    private long totalBytes = -1;

    private WebFetch(string url, HttpMethod method, MultipartForm? form)
    {
        Url = url;
        this.method = method;
        this.form = form;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Time limit for the whole transfer; zero or less means none (the default).</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>True once <see cref="Send"/> was called.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the result has reached the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise what went wrong, e.g. "HTTP/1.1 404 Not Found".</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer body once done (also for a non-2xx answer); null when no answer arrived.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The answer body as text (by its charset, UTF-8 by default); "" without a body.</summary>
    public string Text => Bytes == null ? "" : WebHttp.Decode(Bytes, null);

    /// <summary>0..1 by announced length (0 while unknown); 1 once done. Any thread.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            var total = Interlocked.Read(ref totalBytes);
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref bytesReceived) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Raised on the main thread when the request has ended; a handler added afterwards runs at once.</summary>
    public event Action<WebFetch>? Completed
    {
        add => completed.Add(value, this);
        remove => completed.Remove(value);
    }

    /// <inheritdoc/>
    public override bool keepWaiting => IsStarted && !IsDone;

    /// <summary>A GET whose body is kept as bytes.</summary>
    public static WebFetch Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A multipart/form-data POST of <paramref name="form"/>.</summary>
    public static WebFetch Post(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebFetch(url, HttpMethod.Post, form);
    }

    /// <summary>Starts the transfer; a second call does nothing. Returns this request, to yield on. Never throws for transfer problems.</summary>
    public WebFetch Send()
    {
        if (IsStarted)
        {
            return this;
        }
        IsStarted = true;
        var uri = WebHttp.ParseHttpUrl(Url, out var error);
        if (uri == null)
        {
            Finish(error, null, 0);
            return this;
        }
        cancel = Timeout > TimeSpan.Zero ? new CancellationTokenSource(Timeout) : new CancellationTokenSource();
        var content = form?.ToContent();
        var token = cancel.Token;
        _ = Task.Run(() => RunAsync(uri, content, token));
        return this;
    }

    /// <summary>Stops a running transfer; it then ends with an error. Any thread.</summary>
    public void Abort()
    {
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts a running transfer.</summary>
    public void Dispose() => Abort();

    private async Task RunAsync(Uri uri, HttpContent? content, CancellationToken token)
    {
        string? error = null;
        byte[]? body = null;
        var status = 0;
        try
        {
            using var request = new HttpRequestMessage(method, uri) { Content = content };
            using var response = await WebHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            Interlocked.Exchange(ref totalBytes, response.Content.Headers.ContentLength ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[WebHttp.BufferSize];
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                ms.Write(buffer, 0, n);
                Interlocked.Add(ref bytesReceived, n);
            }
            body = ms.ToArray();
            if (!response.IsSuccessStatusCode)
            {
                error = WebHttp.StatusError(response);
            }
        }
        catch (Exception e)
        {
            // A worker must always report back, whatever failed.
            error = token.IsCancellationRequested && Timeout > TimeSpan.Zero && e is OperationCanceledException ? "Request timeout" : WebHttp.Describe(e);
        }
        Finish(error, body, status);
    }

    private void Finish(string? error, byte[]? body, int status)
    {
        MainThread.Post(() =>
        {
            Error = error;
            Bytes = body;
            ResponseCode = status;
            IsDone = true;
            cancel?.Dispose();
            completed.Fire(this);
        });
    }
}
