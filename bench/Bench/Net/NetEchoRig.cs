using System.Diagnostics;
using DevServer.Game;
using Engine;
using Host.Boot.Launch;
using Host.Core.Data;
using Host.Net;
using Host.Script;

namespace Bench.Net;

/// <summary>
/// The local echo server with two clients side by side in one frame loop: the game-server client
/// behind the message pump, and <see cref="PlainPump"/> doing the same work over a plain socket.
/// Both hand each message to the network script's real Lua "Receive" (a Lua string per message),
/// one per frame. Echo runs keep up to 256 messages in flight and top them up once half have
/// come back; frames run flat out or paced by the engine's frame pacer.
/// </summary>
internal sealed class NetEchoRig : IDisposable
{
    public const int Window = 256;

    private const string NetworkManager = """
        local M = {}
        bytes = 0
        function M.Receive(self, s) bytes = bytes + #s end
        function M.OnConnStateChanged(self, n) end
        return M
        """;

    private readonly GameServer server;
    private readonly NetworkProcessor pump;
    private readonly PlainPump plain;
    private readonly CountingScript pumpScript;
    private readonly CountingScript plainScript;
    private readonly StringBytes message;
    private readonly byte[] payload;

    public NetEchoRig(int size)
    {
        EngineLoop.Reset(manualRealtime: false);
        server = new GameServer { RecordReceived = false };
        payload = new byte[size];
        new Random(1).NextBytes(payload);
        message = new StringBytes(payload);

        var manager = BenchLua.Start("assets/lua2/network/networkmanager.bytes", NetworkManager);

        var network = new GameObject("Network");
        pump = network.AddComponent<NetworkProcessor>();
        pump.SetServerURL(server.Address);
        var lua = network.AddComponent<LuaNetworkScript>();
        pumpScript = new CountingScript(lua);
        plainScript = new CountingScript(lua);
        pump.Script = pumpScript;
        plain = new GameObject("Plain").AddComponent<PlainPump>();
        plain.Script = plainScript;
        plain.Open(server.Port);

        // Both connected and echoing before any run.
        pump.Send(message);
        plain.Send(payload);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (pumpScript.Received == 0 || plainScript.Received == 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("no echo from the local game server");
            }
            EngineLoop.Tick(0f);
        }
        var raw = manager.GetMainState().Raw;
        raw.GetGlobal("bytes");
        var bytes = raw.ToInteger(-1);
        raw.Pop(1);
        if (bytes != 2 * size)
        {
            throw new InvalidOperationException($"the script's Receive saw {bytes} bytes, not {2 * size}");
        }
    }

    /// <summary>Echoes <paramref name="count"/> messages through the pump, frames flat out; returns them.</summary>
    public int PumpEcho(int count) => Echo(count, pumpScript, () => pump.Send(message));

    /// <summary>The same through the plain baseline.</summary>
    public int PlainEcho(int count) => Echo(count, plainScript, () => plain.Send(payload));

    /// <summary>
    /// Frames paced at <paramref name="frameRate"/> for <paramref name="frames"/> frames, one message
    /// sent per frame through the pump (or the baseline): messages delivered, mean frames from send
    /// to delivery, and the process's CPU time per frame (all threads, the server's included).
    /// </summary>
    public (int Delivered, double LatencyFrames, double CpuMsPerFrame) Paced(bool throughPump, int frameRate, int frames)
    {
        var script = throughPump ? pumpScript : plainScript;
        var pacer = WarmPacer(frameRate);
        var sentAt = new Queue<int>();
        var first = script.Received;
        var latency = 0L;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var f = 0; f < frames; f++)
        {
            var dt = pacer.WaitForNextFrame();
            sentAt.Enqueue(f);
            if (throughPump)
            {
                pump.Send(message);
            }
            else
            {
                plain.Send(payload);
            }
            var before = script.Received;
            EngineLoop.Tick((float)dt);
            if (script.Received > before)
            {
                latency += f - sentAt.Dequeue();
            }
        }
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        var delivered = script.Received - first;
        Drain(script, sentAt.Count);
        return (delivered, delivered == 0 ? double.NaN : (double)latency / delivered, cpuMs);
    }

    /// <summary>Paced frames with nothing sent: the frame loop's own CPU time per frame.</summary>
    public double PacedIdle(int frameRate, int frames)
    {
        var pacer = WarmPacer(frameRate);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var f = 0; f < frames; f++)
        {
            EngineLoop.Tick((float)pacer.WaitForNextFrame());
        }
        return (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
    }

    /// <summary>
    /// Sends <paramref name="count"/> messages through the pump (or the baseline) to a server that
    /// does not answer, at most 4,096 on the way; returns once the server has read them all.
    /// </summary>
    public int SendOnly(bool throughPump, int count)
    {
        server.Echo = EchoMode.None;
        try
        {
            var first = server.FramesReceived;
            var sent = 0;
            while (server.FramesReceived - first < count)
            {
                while (sent < count && sent - (server.FramesReceived - first) < 4096)
                {
                    if (throughPump)
                    {
                        pump.Send(message);
                    }
                    else
                    {
                        plain.Send(payload);
                    }
                    sent++;
                }
                Thread.Yield();
            }
            return sent;
        }
        finally
        {
            server.Echo = EchoMode.Plain;
        }
    }

    public void Dispose()
    {
        plain.Close();
        pump.Clear();
        EngineLoop.Reset(manualRealtime: false);
        LuaManager.Instance.DestroyLuaState();
        server.Dispose();
    }

    // The pacer runs its first frames flat out while it judges vsync; those are not measured.
    private static FramePacer WarmPacer(int frameRate)
    {
        var pacer = new FramePacer(SystemFrameClock.Instance, frameRate);
        while (!pacer.Probed)
        {
            EngineLoop.Tick((float)pacer.WaitForNextFrame());
        }
        EngineLoop.Tick((float)pacer.WaitForNextFrame());
        return pacer;
    }

    private static int Echo(int count, CountingScript script, Action send)
    {
        var first = script.Received;
        var sent = 0;
        while (script.Received - first < count)
        {
            if (sent - (script.Received - first) <= Window / 2)
            {
                while (sent < count && sent - (script.Received - first) < Window)
                {
                    send();
                    sent++;
                }
            }
            EngineLoop.Tick(0f);
        }
        return sent;
    }

    private static void Drain(CountingScript script, int outstanding)
    {
        var target = script.Received + outstanding;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (script.Received < target && DateTime.UtcNow < deadline)
        {
            EngineLoop.Tick(0f);
        }
    }

    /// <summary>Counts the messages handed over and passes each to the network script.</summary>
    private sealed class CountingScript(INetworkScript lua) : INetworkScript
    {
        public int Received { get; private set; }

        public void Receive(byte[] message)
        {
            lua.Receive(message);
            Received++;
        }

        public void OnConnStateChanged(int state) => lua.OnConnStateChanged(state);
    }
}
