/*
 * Times batches of 20,000 echoed messages against one local server over three connections: the
 * pump's and two plain sockets that differ in send buffer size. Setup opens all three and builds
 * the frame that the plain runs send again and again. Echo drives a plain socket directly on the
 * calling thread, while ClientAndPump alternates sending with engine ticks and counts deliveries
 * through CountingScript. Both leave nothing in flight when they return, so the next run starts
 * with an empty connection.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Engine;
using Host.Core.Data;
using Host.Net;

namespace Bench;

/// <summary>
/// Messages per second to the local echo server and back: through the game-server client and the
/// message pump (stepped frame loop, one delivery per frame), against a plain socket that writes
/// the same frames and reads the same echoes. Both keep the same number of messages in flight.
/// </summary>
[MemoryDiagnoser]
public class NetPumpBench
{
    /// <summary>
    /// Passed as OperationsPerInvoke too, so results are per message rather than per call.
    /// </summary>
    private const int Batch = 20_000;
    /// <summary>
    /// Upper limit on messages sent but not yet echoed.
    /// </summary>
    private const int Window = 256;

    private GameServer server = null!;
    private NetworkProcessor pump = null!;
    private CountingScript script = null!;
    private StringBytes message = null!;
    private Socket plain = null!;
    private Socket plainDefault = null!;
    private byte[] plainFrame = null!;
    private byte[] plainInput = null!;

    /// <summary>Payload bytes per message.</summary>
    [Params(64, 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(manualRealtime: false);
        server = new GameServer { RecordReceived = false };
        var payload = new byte[Size];
        new Random(1).NextBytes(payload);
        message = new StringBytes(payload);

        script = new CountingScript();
        pump = new GameObject("Network").AddComponent<NetworkProcessor>();
        pump.Script = script;
        pump.SetServerURL(server.Address);
        // One message goes round before timing starts, so connecting is not part of the measured
        // runs. The ticks below are what let the pump deliver the echo.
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

        // Same socket options as the client (Nagle off, 4 KiB send buffer), and the system's defaults.
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = RealTimeClient.SendBufferSize,
        };
        plain.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        plainDefault = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plainDefault.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        // Framed once here, so the plain runs do not pay for building frames.
        plainFrame = GameFrames.Client(payload);
        plainInput = new byte[1 << 16];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Dispose();
        plainDefault.Dispose();
        pump.Clear();
        EngineLoop.Reset(manualRealtime: false);
        server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainSocketEcho() => Echo(plain);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int PlainSocketEchoDefaultBuffers() => Echo(plainDefault);

    /// <summary>
    /// Sends until the window is full, then blocks in Receive until some echoes arrive and tops up
    /// again. Echoes are only counted, their payloads neither copied nor compared.
    /// </summary>
    private int Echo(Socket socket)
    {
        var sent = 0;
        var received = 0;
        var start = 0;
        var end = 0;
        // An echo is a 4-byte length, a flag byte and the payload: for Size 64 that is 69 bytes,
        // and the length field reads 65.
        var echoLength = 5 + Size;
        while (received < Batch)
        {
            while (sent < Batch && sent - received < Window)
            {
                for (var off = 0; off < plainFrame.Length;)
                {
                    off += socket.Send(plainFrame, off, plainFrame.Length - off, SocketFlags.None);
                }
                sent++;
            }
            // Whole echoes are taken out after each read, so what is left at the end of the full
            // buffer is part of one frame. Moving it to the front makes room; with no room,
            // Receive would be asked for zero bytes.
            if (end == plainInput.Length)
            {
                Buffer.BlockCopy(plainInput, start, plainInput, 0, end - start);
                end -= start;
                start = 0;
            }
            var n = socket.Receive(plainInput, end, plainInput.Length - end, SocketFlags.None);
            if (n == 0)
            {
                throw new InvalidOperationException("the local game server closed");
            }
            end += n;
            // One read can bring many echoes or only part of one; a partial echo stays between
            // start and end for the next read.
            while (end - start >= echoLength
                && BinaryPrimitives.ReadInt32BigEndian(plainInput.AsSpan(start)) == echoLength - 4)
            {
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

    [Benchmark(OperationsPerInvoke = Batch)]
    public int ClientAndPump()
    {
        // The count runs on across calls and includes the echo from Setup, so progress is measured
        // from its value here.
        var first = script.Received;
        var sent = 0;
        while (script.Received - first < Batch)
        {
            while (sent < Batch && sent - (script.Received - first) < Window)
            {
                pump.Send(message);
                sent++;
            }
            EngineLoop.Tick(0f);
        }
        return sent;
    }

    /// <summary>
    /// Does no work per message, which keeps script cost out of the pump's figures.
    /// </summary>
    private sealed class CountingScript : INetworkScript
    {
        public int Received { get; private set; }

        public void Receive(byte[] message) => Received++;

        public void OnConnStateChanged(int state)
        {
        }
    }
}
