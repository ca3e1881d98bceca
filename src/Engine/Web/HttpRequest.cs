namespace Engine.Web;

/// <summary>
/// A blocking HTTP request for scripts: set the method, headers and body, then
/// <see cref="GetResponse"/> waits for the whole answer. Meant to run on a worker thread; it
/// touches no engine object. Only http and https addresses are accepted.
/// </summary>
public sealed class HttpRequest
{
    private static readonly object gate = new();
    private static readonly List<(string Prefix, Func<Uri, HttpRequest> Create)> creators = [];

    internal HttpRequest(Uri uri)
    {
        RequestUri = uri;
    }

    public Uri RequestUri { get; }

    /// <summary>"GET" unless set.</summary>
    public string Method { get; set; } = "GET";

    /// <summary>Request headers; names ignore case. Content headers (Content-Type, …) go with <see cref="Body"/>.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Type of <see cref="Body"/>; "application/octet-stream" when a body has none.</summary>
    public string? ContentType { get; set; }

    /// <summary>The request body, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Limit for the whole exchange in milliseconds (default 100000); zero or less means none.</summary>
    public int Timeout { get; set; } = 100_000;

    /// <summary>
    /// A request for <paramref name="url"/>: made by the creator registered for the longest matching
    /// prefix, or a plain one. Null when the URL is not an absolute http or https address.
    /// </summary>
    public static HttpRequest? Create(string url)
    {
        var uri = WebHttp.ParseHttpUrl(url, out _);
        if (uri == null)
        {
            return null;
        }
        Func<Uri, HttpRequest>? create = null;
        var best = -1;
        lock (gate)
        {
            foreach (var (prefix, c) in creators)
            {
                if (prefix.Length > best && url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                {
                    best = prefix.Length;
                    create = c;
                }
            }
        }
        return create != null ? create(uri) : new HttpRequest(uri);
    }

    /// <summary>A plain request for an already checked address (for registered creators).</summary>
    /// <exception cref="ArgumentException">The address is not http or https.</exception>
    public static HttpRequest CreateDefault(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (WebHttp.ParseHttpUrl(uri.AbsoluteUri, out var error) == null)
        {
            throw new ArgumentException(error, nameof(uri));
        }
        return new HttpRequest(uri);
    }

    /// <summary>Registers the creator of requests whose URL begins with <paramref name="prefix"/> (ignoring case); false when the prefix already has one.</summary>
    public static bool RegisterPrefix(string prefix, Func<Uri, HttpRequest> creator)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(creator);
        lock (gate)
        {
            if (creators.Exists(c => string.Equals(c.Prefix, prefix, StringComparison.OrdinalIgnoreCase)))
            {
                return false;
            }
            creators.Add((prefix, creator));
            return true;
        }
    }

    /// <summary>Sends the request and waits for the whole answer. Blocking; call it off the main thread.</summary>
    /// <exception cref="WebRequestException">No answer arrived (connection, time-out) or the answer is not 2xx.</exception>
    public HttpResponse GetResponse()
    {
        using var cancel = Timeout > 0 ? new CancellationTokenSource(Timeout) : new CancellationTokenSource();
        using var message = new HttpRequestMessage(new HttpMethod(Method), RequestUri);
        foreach (var (name, value) in Headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }
        if (Body != null)
        {
            message.Content = new ByteArrayContent(Body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType ?? "application/octet-stream");
        }
        try
        {
            using var response = WebHttp.Client.Send(message, HttpCompletionOption.ResponseContentRead, cancel.Token);
            using var ms = new MemoryStream();
            response.Content.ReadAsStream(cancel.Token).CopyTo(ms);
            var body = ms.ToArray();
            if (!response.IsSuccessStatusCode)
            {
                throw new WebRequestException("The remote server returned an error: " + WebHttp.StatusError(response), (int)response.StatusCode);
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }
            return new HttpResponse((int)response.StatusCode, response.ReasonPhrase ?? "", headers, body, WebHttp.Decode(body, response));
        }
        catch (OperationCanceledException e)
        {
            throw new WebRequestException("The operation has timed out.", 0, e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            throw new WebRequestException(WebHttp.Describe(e), 0, e);
        }
    }
}
