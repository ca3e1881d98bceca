using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer.Http;

/// <summary>One request received by a <see cref="LoopbackHttpServer"/> and the means to answer it.</summary>
public sealed class HttpExchange
{
    private readonly HttpContext context;
    private readonly LoopbackHttpServer server;
    private readonly CancellationToken stopping;

    internal HttpExchange(HttpContext context, LoopbackHttpServer server, CancellationToken stopping)
    {
        this.context = context;
        this.server = server;
        this.stopping = stopping;
        var request = context.Request;
        Method = request.Method;
        Target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path + request.QueryString;
        Path = request.Path.Value ?? "/";
        Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers)
        {
            Headers[h.Key] = h.Value.ToString();
        }
    }

    /// <summary>"GET", "POST", …</summary>
    public string Method { get; }

    /// <summary>The request target as sent (path and query).</summary>
    public string Target { get; }

    /// <summary>The unescaped path without query (dot segments already resolved by the server).</summary>
    public string Path { get; }

    /// <summary>Header names ignore case.</summary>
    public Dictionary<string, string> Headers { get; }

    /// <summary>The request body (empty until read, before the handler runs).</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>Body bytes sent so far.</summary>
    public long Sent { get; private set; }

    /// <summary>What went wrong on purpose (the fault's name), for the request log; null for a plain answer.</summary>
    public string? Note { get; set; }

    /// <summary>Sends a whole answer, chunked or with its length as the server's <see cref="LoopbackHttpServer.Chunked"/> says.</summary>
    public Task SendAsync(int status, string reason, byte[] body, string contentType = "application/octet-stream") =>
        SendAsync(status, reason, body, contentType, server.Chunked ? -1 : body.Length, chunk: 0, delay: TimeSpan.Zero);

    /// <summary>
    /// Sends the head announcing <paramref name="announced"/> bytes (negative: chunked, no length) and
    /// then <paramref name="body"/>, in pieces of <paramref name="chunk"/> bytes with
    /// <paramref name="delay"/> between them (0: at once). A body shorter than announced ends in an
    /// aborted connection once the handler returns.
    /// </summary>
    public async Task SendAsync(int status, string reason, byte[] body, string contentType, long announced, int chunk, TimeSpan delay)
    {
        ArgumentNullException.ThrowIfNull(body);
        var response = context.Response;
        response.StatusCode = status;
        var head = context.Features.Get<IHttpResponseFeature>();
        if (head != null)
        {
            head.ReasonPhrase = reason;
        }
        response.ContentType = contentType;
        if (announced >= 0)
        {
            response.ContentLength = announced;
        }
        if (chunk <= 0)
        {
            await response.Body.WriteAsync(body, stopping);
            Sent += body.Length;
        }
        else
        {
            for (var at = 0; at < body.Length; at += chunk)
            {
                var n = Math.Min(chunk, body.Length - at);
                await response.Body.WriteAsync(body.AsMemory(at, n), stopping);
                await response.Body.FlushAsync(stopping);
                Sent += n;
                if (delay > TimeSpan.Zero)
                {
                    await Task.Delay(delay, stopping);
                }
            }
        }
        await response.Body.FlushAsync(stopping);
    }

    /// <summary>A short text answer.</summary>
    public Task SendTextAsync(int status, string reason, string text) =>
        SendAsync(status, reason, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>Holds the connection open without sending more until the server stops or the client leaves.</summary>
    public async Task HangAsync()
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        await Task.Delay(Timeout.Infinite, either.Token);
    }

    /// <summary>Reads the whole request body; false (nothing kept) when it is larger than <paramref name="limit"/>.</summary>
    internal async Task<bool> ReadBodyAsync(int limit)
    {
        var request = context.Request;
        if (request.ContentLength is { } length)
        {
            if (length > limit)
            {
                return false;
            }
            if (length == 0)
            {
                return true;
            }
        }
        else if (!request.Headers.TransferEncoding.Any(v => v != null && v.Contains("chunked", StringComparison.OrdinalIgnoreCase)))
        {
            return true;
        }
        using var buffer = new MemoryStream();
        var piece = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(piece, context.RequestAborted)) > 0)
        {
            if (buffer.Length + n > limit)
            {
                return false;
            }
            buffer.Write(piece, 0, n);
        }
        Body = buffer.ToArray();
        return true;
    }
}
