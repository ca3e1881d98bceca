using System.Net.Sockets;
using System.Text;

namespace DevServer.Http;

/// <summary>One request received by a <see cref="LoopbackHttpServer"/> and the means to answer it.</summary>
public sealed class HttpExchange
{
    private readonly NetworkStream stream;
    private readonly CancellationToken stopping;

    internal HttpExchange(NetworkStream stream, string method, string target, Dictionary<string, string> headers, byte[] body, CancellationToken stopping)
    {
        this.stream = stream;
        this.stopping = stopping;
        Method = method;
        Target = target;
        Headers = headers;
        Body = body;
        var q = target.IndexOf('?');
        Path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
    }

    /// <summary>"GET", "POST", …</summary>
    public string Method { get; }

    /// <summary>The request target as sent (path and query).</summary>
    public string Target { get; }

    /// <summary>The unescaped path without query.</summary>
    public string Path { get; }

    /// <summary>Header names ignore case.</summary>
    public Dictionary<string, string> Headers { get; }

    /// <summary>The request body (by Content-Length).</summary>
    public byte[] Body { get; }

    /// <summary>Sends a whole answer.</summary>
    public Task SendAsync(int status, string reason, byte[] body, string contentType = "application/octet-stream") =>
        SendAsync(status, reason, body, contentType, body.Length, chunk: 0, delay: TimeSpan.Zero);

    /// <summary>
    /// Sends the head announcing <paramref name="announced"/> bytes and then <paramref name="body"/>,
    /// in pieces of <paramref name="chunk"/> bytes with <paramref name="delay"/> between them (0: at once).
    /// </summary>
    public async Task SendAsync(int status, string reason, byte[] body, string contentType, long announced, int chunk, TimeSpan delay)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping);
        if (chunk <= 0)
        {
            await stream.WriteAsync(body, stopping);
        }
        else
        {
            for (var at = 0; at < body.Length; at += chunk)
            {
                await stream.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)), stopping);
                await stream.FlushAsync(stopping);
                if (delay > TimeSpan.Zero)
                {
                    await Task.Delay(delay, stopping);
                }
            }
        }
        await stream.FlushAsync(stopping);
    }

    /// <summary>A short text answer.</summary>
    public Task SendTextAsync(int status, string reason, string text) =>
        SendAsync(status, reason, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>Holds the connection open without sending more until the server stops.</summary>
    public Task HangAsync() => Task.Delay(Timeout.Infinite, stopping);
}
