using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>
/// Local stand-in game server on a loopback port chosen by the system. It reads client frames
/// (4-byte big-endian length, payload), records them and answers per <see cref="Echo"/>; tests
/// script it further: push plain, gzip, corrupt or oversize frames, bursts, close at once, stall.
/// All members are thread-safe. Pushes go to every live connection.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly Socket listener;
    private readonly Thread acceptThread;
    private readonly List<Peer> peers = [];
    private readonly ConcurrentQueue<byte[]> received = new();
    private readonly SemaphoreSlim receivedSignal = new(0);
    private readonly ManualResetEventSlim running = new(true);
    private readonly object gate = new();
    private int accepted;
    private long framesReceived;
    private volatile bool disposed;

    /// <summary>Starts listening on <paramref name="loopback"/> (127.0.0.1 when null) at
    /// <paramref name="port"/> (0: one the system picks).</summary>
    /// <exception cref="ArgumentException">The address is not a loopback address.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The port is outside 0–65535.</exception>
    /// <exception cref="PortUnavailableException">The port is taken.</exception>
    public GameServer(IPAddress? loopback = null, int port = 0)
    {
        var address = loopback ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException("the local game server binds loopback only", nameof(loopback));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(64);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new PortUnavailableException(e.SocketErrorCode, new IPEndPoint(address, port));
        }
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        Address = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]:{Port}" : $"{address}:{Port}";
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "dev game server accept" };
        acceptThread.Start();
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>"host:port" as the client takes it ("[::1]:port" for IPv6).</summary>
    public string Address { get; }

    /// <summary>How client frames are answered; default <see cref="EchoMode.Plain"/>.</summary>
    public EchoMode Echo { get; set; } = EchoMode.Plain;

    /// <summary>Whether received payloads are kept for <see cref="TryTakeReceived"/>; default true.</summary>
    public bool RecordReceived { get; set; } = true;

    /// <summary>When set, each new connection is closed right after it is accepted.</summary>
    public bool CloseOnAccept { get; set; }

    /// <summary>Largest client frame accepted; a bigger one closes that connection.</summary>
    public int MaxClientFrame { get; set; } = 64 * 1024 * 1024;

    /// <summary>Connections accepted so far.</summary>
    public int AcceptedCount => Volatile.Read(ref accepted);

    /// <summary>Client frames read so far, recorded or not.</summary>
    public long FramesReceived => Interlocked.Read(ref framesReceived);

    /// <summary>Connections currently open.</summary>
    public int LiveCount
    {
        get
        {
            lock (gate)
            {
                return peers.Count;
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> connections were accepted.</summary>
    public bool WaitForAccepted(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => AcceptedCount >= count, timeout);

    /// <summary>Waits until exactly <paramref name="count"/> connections are open.</summary>
    public bool WaitForLive(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => LiveCount == count, timeout);

    /// <summary>Takes the oldest recorded client payload, waiting up to <paramref name="timeout"/>.</summary>
    public bool TryTakeReceived(TimeSpan timeout, out byte[] payload)
    {
        if (receivedSignal.Wait(timeout) && received.TryDequeue(out var p))
        {
            payload = p;
            return true;
        }
        payload = [];
        return false;
    }

    /// <summary>Pushes a plain frame.</summary>
    public void SendPlain(byte[] payload) => SendRaw(GameFrames.Plain(payload));

    /// <summary>Pushes a gzip frame.</summary>
    public void SendGzip(byte[] payload) => SendRaw(GameFrames.Gzip(payload));

    /// <summary>Pushes all payloads as plain (or gzip) frames in one write, so they arrive together.</summary>
    public void SendBurst(IEnumerable<byte[]> payloads, bool gzip = false)
    {
        using var all = new MemoryStream();
        foreach (var p in payloads)
        {
            all.Write(gzip ? GameFrames.Gzip(p) : GameFrames.Plain(p));
        }
        SendRaw(all.ToArray());
    }

    /// <summary>Writes bytes as they are: for corrupt, truncated or oversize frames.</summary>
    public void SendRaw(byte[] bytes)
    {
        foreach (var peer in Snapshot())
        {
            peer.Write(bytes, 0, bytes.Length);
        }
    }

    /// <summary>Closes every open connection at once (the client reads end of stream).</summary>
    public void CloseAll()
    {
        foreach (var peer in Snapshot())
        {
            peer.Close();
        }
    }

    /// <summary>Stops reading and answering on every connection until <see cref="Resume"/>.</summary>
    public void Stall() => running.Reset();

    /// <summary>Ends a <see cref="Stall"/>.</summary>
    public void Resume() => running.Set();

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        listener.Close();
        running.Set();
        CloseAll();
        acceptThread.Join(TimeSpan.FromSeconds(5));
    }

    private Peer[] Snapshot()
    {
        lock (gate)
        {
            return [.. peers];
        }
    }

    private void AcceptLoop()
    {
        while (!disposed)
        {
            Socket socket;
            try
            {
                socket = listener.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (CloseOnAccept)
            {
                socket.Close();
                Interlocked.Increment(ref accepted);
                continue;
            }
            socket.NoDelay = true;
            var peer = new Peer(this, socket);
            lock (gate)
            {
                peers.Add(peer);
            }
            // Counted once pushes reach it, so a test that waited for the count can push at once.
            Interlocked.Increment(ref accepted);
            new Thread(peer.Run) { IsBackground = true, Name = "dev game server peer" }.Start();
        }
    }

    private void Remove(Peer peer)
    {
        lock (gate)
        {
            peers.Remove(peer);
        }
    }

    private sealed class Peer(GameServer server, Socket socket)
    {
        private readonly object writeGate = new();
        private byte[] input = new byte[1 << 16];
        private byte[] output = new byte[1 << 16];
        private int outputLength;

        public void Write(byte[] bytes, int offset, int count)
        {
            lock (writeGate)
            {
                try
                {
                    while (count > 0)
                    {
                        var n = socket.Send(bytes, offset, count, SocketFlags.None);
                        offset += n;
                        count -= n;
                    }
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    // The client went away; its reader notices and removes the peer.
                }
            }
        }

        public void Close()
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
            socket.Close();
        }

        public void Run()
        {
            var start = 0;
            var end = 0;
            try
            {
                while (true)
                {
                    server.running.Wait();
                    var n = socket.Receive(input, end, input.Length - end, SocketFlags.None);
                    if (n == 0)
                    {
                        break;
                    }
                    end += n;
                    while (end - start >= 4)
                    {
                        var length = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(start));
                        if (length < 0 || length > server.MaxClientFrame)
                        {
                            return;
                        }
                        if (end - start - 4 < length)
                        {
                            if (4 + length > input.Length)
                            {
                                Array.Resize(ref input, 4 + length);
                            }
                            break;
                        }
                        Handle(input.AsSpan(start + 4, length));
                        start += 4 + length;
                    }
                    Buffer.BlockCopy(input, start, input, 0, end - start);
                    end -= start;
                    start = 0;
                    Flush();
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Closed by the client, by CloseAll or by Dispose.
            }
            finally
            {
                server.Remove(this);
                Close();
            }
        }

        private void Handle(ReadOnlySpan<byte> payload)
        {
            Interlocked.Increment(ref server.framesReceived);
            if (server.RecordReceived)
            {
                server.received.Enqueue(payload.ToArray());
                server.receivedSignal.Release();
            }
            switch (server.Echo)
            {
                case EchoMode.Plain:
                    Append(GameFrames.PlainFlag, payload);
                    break;
                case EchoMode.Gzip:
                    Append(GameFrames.GzipFlag, GameFrames.Compress(payload));
                    break;
            }
        }

        // Echoes are gathered per read and written in one go, as a busy server would.
        private void Append(byte flag, ReadOnlySpan<byte> data)
        {
            var need = outputLength + 5 + data.Length;
            if (need > output.Length)
            {
                Array.Resize(ref output, Math.Max(need, output.Length * 2));
            }
            BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(outputLength), data.Length + 1);
            output[outputLength + 4] = flag;
            data.CopyTo(output.AsSpan(outputLength + 5));
            outputLength = need;
        }

        private void Flush()
        {
            if (outputLength > 0)
            {
                Write(output, 0, outputLength);
                outputLength = 0;
            }
        }
    }
}
