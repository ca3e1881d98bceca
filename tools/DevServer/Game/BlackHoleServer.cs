using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>
/// A loopback port whose connects never complete: it listens with no backlog, never accepts,
/// and fills its queue with its own connections, so the kernel leaves a new connect waiting.
/// Used to test connect time-outs without any outside address.
/// </summary>
public sealed class BlackHoleServer : IDisposable
{
    private readonly Socket listener;
    private readonly List<Socket> fillers = [];

    /// <summary>Opens the port; <see cref="Ready"/> tells whether new connects now hang.</summary>
    public BlackHoleServer()
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        Address = $"127.0.0.1:{Port}";
        for (var i = 0; i < 16 && !Ready; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            var connect = filler.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Port));
            // A connect still waiting after a moment means the queue is full.
            Ready = Task.WhenAny(connect, Task.Delay(200)).GetAwaiter().GetResult() != connect;
        }
    }

    /// <summary>The port.</summary>
    public int Port { get; }

    /// <summary>"127.0.0.1:port".</summary>
    public string Address { get; }

    /// <summary>True when the queue is full, so further connects hang.</summary>
    public bool Ready { get; }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in fillers)
        {
            s.Dispose();
        }
        listener.Dispose();
    }
}
