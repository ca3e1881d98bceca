using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer.Http;

/// <summary>
/// The base of the local stand-in HTTP servers: Kestrel on one loopback port, keep-alive and
/// chunked answers as a production server gives them, endpoints mapped by the subclass through
/// <see cref="Start"/>, one log line per request. Thread-safe.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(3);

    private readonly IPAddress address;
    private readonly int requestedPort;
    private readonly string name;
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;
    private int connections;
    private int disposed;

    /// <summary>Prepares a server on <paramref name="loopback"/> (127.0.0.1 when null) at <paramref name="port"/> (0: a free one).</summary>
    /// <param name="name">Names the server in its request log lines.</param>
    /// <exception cref="ArgumentException">The address is not a loopback address.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The port is outside 0–65535.</exception>
    protected LoopbackHttpServer(int port, IPAddress? loopback, string name)
    {
        address = loopback ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException("local stand-in servers bind loopback only", nameof(loopback));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        requestedPort = port;
        this.name = name;
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; private set; }

    /// <summary>"host:port".</summary>
    public string Host { get; private set; } = string.Empty;

    /// <summary>Largest request body accepted, in bytes; a larger one is answered 413.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Whole answers go out chunked, without Content-Length (the default, so clients meet it);
    /// false announces their length. Faults that announce a length always send one.
    /// </summary>
    public bool Chunked { get; set; } = true;

    /// <summary>Receives one line per finished request (method, path without query, status, bytes, time, fault); null for none.</summary>
    public Action<string>? RequestLog { get; set; }

    /// <summary>Connections accepted so far; fewer than requests when clients keep them alive.</summary>
    public int ConnectionCount => Volatile.Read(ref connections);

    /// <summary>Cancelled when the server stops; hanging answers end with it.</summary>
    protected CancellationToken Stopping => stopping.Token;

    /// <summary>Stops listening and drops every open connection.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        stopping.Cancel();
        var web = app;
        if (web != null)
        {
            // Off the caller's context: the stop must not wait on a test runner's synchronisation context.
            Task.Run(async () =>
            {
                using var grace = new CancellationTokenSource(StopGrace);
                try
                {
                    await web.StopAsync(grace.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Connections still open after the grace period were aborted.
                }
                await web.DisposeAsync().ConfigureAwait(false);
            }).GetAwaiter().GetResult();
        }
        stopping.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Maps the endpoints with <paramref name="map"/> and starts listening; called once, at the end
    /// of the subclass's constructor.
    /// </summary>
    /// <exception cref="PortUnavailableException">The port is taken or cannot be bound.</exception>
    protected void Start(Action<IEndpointRouteBuilder> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (app != null)
        {
            throw new InvalidOperationException("already started");
        }
        // The empty builder: no configuration files, environment overrides, console logging or
        // file watchers, so a start costs little and nothing outside changes what is served.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "DevServer" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Checked against MaxBodyBytes when the body is read, which may change after the start.
            k.Limits.MaxRequestBodySize = null;
            k.Listen(address, requestedPort, listen => listen.Use(next => connection =>
            {
                Interlocked.Increment(ref connections);
                return next(connection);
            }));
        });
        builder.Services.AddRoutingCore();
        var web = builder.Build();
        web.Use(LogRequest);
        map(web);
        try
        {
            Task.Run(() => web.StartAsync()).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or AddressInUseException)
        {
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
            var inUse = e is AddressInUseException || e.InnerException is AddressInUseException;
            throw new PortUnavailableException(inUse ? SocketError.AddressAlreadyInUse : SocketError.AddressNotAvailable, new IPEndPoint(address, requestedPort));
        }
        app = web;
        var bound = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
        Host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]:{Port}" : $"{address}:{Port}";
    }

    /// <summary>
    /// An endpoint's delegate over <paramref name="handler"/>: the body is read first (within
    /// <see cref="MaxBodyBytes"/>); a <see cref="DroppedException"/>, a cancelled wait or a broken
    /// connection aborts the connection instead of finishing the answer.
    /// </summary>
    protected RequestDelegate Answer(Func<HttpExchange, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return async context =>
        {
            var exchange = (HttpExchange)context.Items[typeof(HttpExchange)]!;
            try
            {
                if (!await exchange.ReadBodyAsync(MaxBodyBytes))
                {
                    await exchange.SendTextAsync(413, "Content Too Large", "too large");
                    return;
                }
                await handler(exchange);
            }
            catch (Exception e) when (e is DroppedException or OperationCanceledException or IOException or BadHttpRequestException or InvalidOperationException)
            {
                // Cut on purpose, the server stops, the client went away, or a planned wrong length.
                exchange.Note ??= e is DroppedException ? "dropped" : "aborted";
                context.Abort();
            }
        };
    }

    /// <summary>The 404 answer of paths no endpoint takes.</summary>
    protected RequestDelegate NotFound(string text = "not found") => Answer(e => e.SendTextAsync(404, "Not Found", text));

    // A decoded path may hold control characters; one request stays one line.
    private static string Printable(string? path) =>
        string.IsNullOrEmpty(path) ? "/" : string.Create(path.Length, path, static (span, p) =>
        {
            for (var i = 0; i < p.Length; i++)
            {
                span[i] = char.IsControl(p[i]) ? '?' : p[i];
            }
        });

    private async Task LogRequest(HttpContext context, RequestDelegate next)
    {
        var exchange = new HttpExchange(context, this, stopping.Token);
        context.Items[typeof(HttpExchange)] = exchange;
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var log = RequestLog;
            if (log != null)
            {
                // Never the query: the sign-on request carries the account's key there.
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                log(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: {context.Request.Method} {Printable(context.Request.Path.Value)} {context.Response.StatusCode} {exchange.Sent} B {ms:0} ms{(exchange.Note == null ? "" : " (" + exchange.Note + ")")}"));
            }
        }
    }
}
