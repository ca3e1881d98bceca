using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer.Http;

/// <summary>
/// A small HTTP/1.1 server on a loopback port (one request per connection), the base of the
/// local stand-in servers. Subclasses answer in <see cref="HandleAsync"/>. Thread-safe.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private const int MaxHeadBytes = 16 * 1024;

    private readonly Socket listener;
    private readonly Thread acceptThread;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private readonly List<Socket> open = [];

    /// <summary>Listens on <paramref name="loopback"/> (127.0.0.1 when null) at <paramref name="port"/> (0: a free one).</summary>
    /// <exception cref="ArgumentException">The address is not a loopback address.</exception>
    protected LoopbackHttpServer(int port, IPAddress? loopback, string threadName)
    {
        var address = loopback ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException("local stand-in servers bind loopback only", nameof(loopback));
        }
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(64);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        Host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]:{Port}" : $"{address}:{Port}";
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = threadName };
        acceptThread.Start();
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>"host:port".</summary>
    public string Host { get; }

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Stops listening and drops every open connection.</summary>
    public void Dispose()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        stopping.Cancel();
        listener.Dispose();
        lock (gate)
        {
            foreach (var s in open)
            {
                s.Dispose();
            }
            open.Clear();
        }
        acceptThread.Join(TimeSpan.FromSeconds(5));
        GC.SuppressFinalize(this);
    }

    /// <summary>Answers one request. Exceptions end the connection.</summary>
    protected abstract Task HandleAsync(HttpExchange exchange);

    private void AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (gate)
            {
                if (stopping.IsCancellationRequested)
                {
                    client.Dispose();
                    return;
                }
                open.Add(client);
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: false);
            using var readLimit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            readLimit.CancelAfter(TimeSpan.FromSeconds(10));
            var exchange = await ReadRequest(stream, readLimit.Token);
            if (exchange == null)
            {
                return;
            }
            await HandleAsync(exchange);
            client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or DroppedException)
        {
            // The client went away, the answer was cut on purpose, or the server stops.
        }
        finally
        {
            lock (gate)
            {
                open.Remove(client);
            }
            client.Dispose();
        }
    }

    private async Task<HttpExchange?> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        var used = 0;
        var headEnd = -1;
        while (headEnd < 0)
        {
            if (used == buffer.Length)
            {
                return null;
            }
            var n = await stream.ReadAsync(buffer.AsMemory(used), token);
            if (n == 0)
            {
                return null;
            }
            used += n;
            headEnd = buffer.AsSpan(0, used).IndexOf("\r\n\r\n"u8);
        }
        var lines = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2)
        {
            return null;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        var length = headers.TryGetValue("Content-Length", out var l) && int.TryParse(l, out var v) ? v : 0;
        if (length < 0 || length > MaxBodyBytes)
        {
            return null;
        }
        var body = new byte[length];
        var have = Math.Min(length, used - headEnd - 4);
        Array.Copy(buffer, headEnd + 4, body, 0, have);
        while (have < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(have), token);
            if (n == 0)
            {
                return null;
            }
            have += n;
        }
        return new HttpExchange(stream, first[0], first[1], headers, body, stopping.Token);
    }
}
