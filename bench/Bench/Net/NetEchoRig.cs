using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Engine;
using Host.Core.Data;
using Host.Net;

namespace Bench.Net;

/// <summary>
/// The local echo server with two kinds of client: the game-server client behind the message
/// pump (stepped frame loop, one delivery per frame), and plain sockets writing the same frames
/// and reading the same echoes. Every run keeps up to 256 messages in flight and tops them up
/// once half have come back.
/// </summary>
internal sealed class NetEchoRig : IDisposable
{
    public const int Window = 256;

    private readonly GameServer server;
    private readonly NetworkProcessor pump;
    private readonly CountingScript script = new();
    private readonly StringBytes message;
    private readonly byte[] frame;
    private readonly byte[] input = new byte[1 << 16];
    private readonly byte[] output;
    private readonly int size;

    public NetEchoRig(int size)
    {
        this.size = size;
        EngineLoop.Reset(manualRealtime: false);
        server = new GameServer { RecordReceived = false };
        var payload = new byte[size];
        new Random(1).NextBytes(payload);
        message = new StringBytes(payload);
        frame = GameFrames.Client(payload);
        output = new byte[frame.Length * Window];

        pump = new GameObject("Network").AddComponent<NetworkProcessor>();
        pump.Script = script;
        pump.SetServerURL(server.Address);
        pump.Send(message);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (script.Received == 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("no echo from the local game server");
            }
            EngineLoop.Tick(0f);
        }

        // The client's socket options (Nagle off, 4 KiB send buffer), and the system's defaults.
        SameOptions = Open(RealTimeClient.SendBufferSize);
        DefaultOptions = Open(null);
    }

    public Socket SameOptions { get; }

    public Socket DefaultOptions { get; }

    /// <summary>Echoes <paramref name="count"/> messages through the pump; returns them.</summary>
    public int PumpEcho(int count)
    {
        var first = script.Received;
        var sent = 0;
        while (script.Received - first < count)
        {
            if (sent - (script.Received - first) <= Window / 2)
            {
                while (sent < count && sent - (script.Received - first) < Window)
                {
                    pump.Send(message);
                    sent++;
                }
            }
            EngineLoop.Tick(0f);
        }
        return sent;
    }

    /// <summary>
    /// Echoes <paramref name="count"/> messages over a plain socket on one thread, writing each
    /// frame on its own or, with <paramref name="gather"/>, each refill in one write.
    /// </summary>
    public int PlainEcho(Socket socket, int count, bool gather = false)
    {
        var sent = 0;
        var received = 0;
        var start = 0;
        var end = 0;
        var echoLength = 5 + size;
        while (received < count)
        {
            if (sent - received <= Window / 2)
            {
                var used = 0;
                while (sent < count && sent - received < Window)
                {
                    if (gather)
                    {
                        frame.CopyTo(output, used);
                        used += frame.Length;
                    }
                    else
                    {
                        WriteAll(socket, frame, frame.Length);
                    }
                    sent++;
                }
                WriteAll(socket, output, used);
            }
            if (end == input.Length)
            {
                Buffer.BlockCopy(input, start, input, 0, end - start);
                end -= start;
                start = 0;
            }
            var n = socket.Receive(input, end, input.Length - end, SocketFlags.None);
            if (n == 0)
            {
                throw new InvalidOperationException("the local game server closed");
            }
            end += n;
            while (end - start >= echoLength)
            {
                if (BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(start)) != echoLength - 4)
                {
                    throw new InvalidOperationException("unexpected echo frame");
                }
                start += echoLength;
                received++;
            }
            if (start == end)
            {
                start = end = 0;
            }
        }
        return received;
    }

    public void Dispose()
    {
        SameOptions.Dispose();
        DefaultOptions.Dispose();
        pump.Clear();
        EngineLoop.Reset(manualRealtime: false);
        server.Dispose();
    }

    private static void WriteAll(Socket socket, byte[] bytes, int count)
    {
        for (var off = 0; off < count;)
        {
            off += socket.Send(bytes, off, count - off, SocketFlags.None);
        }
    }

    private Socket Open(int? sendBuffer)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (sendBuffer is { } bytes)
        {
            socket.SendBufferSize = bytes;
        }
        socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        return socket;
    }

    private sealed class CountingScript : INetworkScript
    {
        public int Received { get; private set; }

        public void Receive(byte[] message) => Received++;

        public void OnConnStateChanged(int state)
        {
        }
    }
}
