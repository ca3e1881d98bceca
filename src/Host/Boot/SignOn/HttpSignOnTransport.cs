using System.Net;
using System.Text;

namespace Host.Boot.SignOn;

/// <summary>The sign-on GET over HTTP, with a time-out and a cap on the answer's size.</summary>
public sealed class HttpSignOnTransport : ISignOnTransport
{
    /// <summary>Largest answer accepted: well above the few MiB the manifest field can reach.</summary>
    public const int DefaultMaxAnswerBytes = 32 * 1024 * 1024;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A transport accepting answers up to <paramref name="maxAnswerBytes"/> bytes.</summary>
    public HttpSignOnTransport(int maxAnswerBytes = DefaultMaxAnswerBytes)
    {
        MaxAnswerBytes = maxAnswerBytes;
    }

    /// <summary>Largest answer body accepted, in bytes.</summary>
    public int MaxAnswerBytes { get; }

    /// <inheritdoc/>
    public async Task<SignOnReply> Get(string url, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return SignOnReply.Fail("HTTP " + (int)response.StatusCode);
            }
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            {
                return SignOnReply.Fail("answer too large");
            }
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxAnswerBytes)
                {
                    return SignOnReply.Fail("answer too large");
                }
                buffer.Write(chunk, 0, n);
            }
            return SignOnReply.Ok(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException)
        {
            return SignOnReply.Fail("timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            // The message names the host at most, never the query with the credential.
            return SignOnReply.Fail(e.GetType().Name + ": " + e.Message);
        }
    }
}
