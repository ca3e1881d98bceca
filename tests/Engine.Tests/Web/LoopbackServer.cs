/*
 * Gives web tests a real HTTP endpoint on a free local port. The constructor picks the port and
 * starts LoopLoopAsync's accept loop, which hands each request to the caller's handler and then
 * closes the response; Dispose ends the loop by stopping the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1 for web tests; each request goes to the handler on a pool thread.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Action<HttpListenerContext> handler;

    public LoopbackServer(Action<HttpListenerContext> handler)
    {
        this.handler = handler;
        // Port 0 lets the system choose a free port, which the listener's prefix must name. The
        // probe has to stop before the listener can bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    private async Task LoopAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, which is how the loop ends.
                return;
            }
            // Run apart from the loop, so a handler that blocks does not hold up the next request.
            _ = Task.Run(() =>
            {
                try
                {
                    handler(ctx);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The client went away (cancel tests); nothing to answer.
                }
            });
        }
    }

    public static void Reply(HttpListenerContext ctx, int status, byte[] body, string contentType = "application/octet-stream")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // Headers go out with the first write, so status, type and length are set before it.
        ctx.Response.ContentLength64 = body.Length;
        ctx.Response.OutputStream.Write(body);
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
