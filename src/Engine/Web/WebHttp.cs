using System.Net;
using System.Text;

namespace Engine.Web;

/// <summary>The one HTTP client the engine's web requests share, and their common checks.</summary>
internal static class WebHttp
{
    public const int BufferSize = 64 * 1024;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Content servers rotate; do not pin a connection to an old address forever.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        // Callers set their own limits through cancellation.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The URL as an absolute http or https address, or null (with the reason) when it is not one.</summary>
    public static Uri? ParseHttpUrl(string? url, out string? error)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            error = "Invalid URL";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "Unsupported URL scheme: " + uri.Scheme;
            return null;
        }
        error = null;
        return uri;
    }

    /// <summary>The error text of a non-2xx answer, e.g. "HTTP/1.1 404 Not Found".</summary>
    public static string StatusError(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    /// <summary>The text of a body by the answer's charset, UTF-8 when it names none or an unknown one; a byte-order mark is dropped.</summary>
    public static string Decode(byte[] body, HttpResponseMessage? response)
    {
        var encoding = Encoding.UTF8;
        var charset = response?.Content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
            }
        }
        var preamble = encoding.Preamble;
        var skip = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    /// <summary>A short text for a failed transfer.</summary>
    public static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "Request aborted",
        HttpRequestException h when h.InnerException != null => h.Message + " (" + h.InnerException.Message + ")",
        _ => e.Message,
    };
}
