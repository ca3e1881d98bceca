/*
 * Drives NetworkProcessor through a PumpRig against a loopback GameServer and checks queueing,
 * pacing, reconnecting and teardown. Send queues a message and opens a client if there is none; a
 * sender thread writes it, a receive thread fills the receive queue, and a frame hands over one
 * waiting message to the script. Sockets work in real time while the engine clock moves by ticks,
 * so tests wait for a thread's effect with WaitUntil before ticking, or mix both with TickUntil.
 * The script sees states as the integer values of ConnectState.
 */
using DevServer.Game;
using Engine;
using Host.Core.Data;

namespace Host.Net.Tests;

[Collection(EngineLoopCollection.Name)]
public class NetworkProcessorTests
{
    private static readonly byte[] AllBytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(EchoMode.Plain)]
    [InlineData(EchoMode.Gzip)]
    public void MessagesGoOutInOrderAndComeBackOnePerFrame(EchoMode echo)
    {
        using var server = new GameServer { Echo = echo };
        using var rig = new PumpRig();
        var big = new byte[50000];
        // Random bytes hardly compress, so the gzip case also carries a large frame; the fixed
        // seed keeps runs alike.
        new Random(3).NextBytes(big);
        byte[][] sent = [AllBytes, [42], big];
        rig.Pump.SetServerURL(server.Address);
        foreach (var m in sent)
        {
            rig.Send(m);
        }
        foreach (var m in sent)
        {
            Assert.True(server.TryTakeReceived(PumpRig.Wait, out var atServer));
            Assert.Equal(m, atServer);
        }
        // All three echoes must be queued before the first tick. A tick that found the queue empty
        // would leave a gap in the frame numbers compared below.
        PumpRig.WaitUntil(() => rig.Pump.ReceiveQueueCount == 3, "three echoes");
        rig.Tick(3);
        Assert.Equal(sent, rig.Script.Received.Select(r => r.Bytes));
        var frames = rig.Script.Received.Select(r => r.Frame).ToArray();
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    [Fact]
    public void EachLoneSendIsWrittenWithoutWaitingForTheNext()
    {
        // One message at a time: a lost wake-up of the sender would leave one stuck in the queue.
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Script.KeepMessages = false;
        rig.Pump.SetServerURL(server.Address);
        for (var i = 1; i <= 2000; i++)
        {
            rig.Send(BitConverter.GetBytes(i));
            // Waiting for each echo means the send queue has drained before the next Send, so the
            // sender has to be woken anew for each message.
            rig.TickUntil(() => rig.Script.ReceiveCalls == i, $"echo {i}");
        }
    }

    [Fact]
    public void StatesArrivingInOneFrameReachTheScriptATenthOfASecondApart()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        // Both states have to be waiting before the first tick; otherwise the gap would include
        // the time the connect itself took.
        PumpRig.WaitUntil(() => rig.Pump.PendingStateCount == 2 && rig.Pump.SenderRunning, "connecting and connected queued");
        // 30 frames of 1/64 s make about 0.47 s, enough for two states a tenth of a second apart.
        rig.Tick(30);
        Assert.Equal([(int)ConnectState.connecting, (int)ConnectState.connected], rig.Script.StateValues);
        var gap = rig.Script.States[1].Time - rig.Script.States[0].Time;
        // Delivery falls on a frame, so the gap may exceed the interval by up to one frame: six
        // frames are 0.094 s, too early, and seven are 0.109 s. The 1e-6 absorbs rounding.
        Assert.InRange(gap, NetworkProcessor.StateInterval - 1e-6, NetworkProcessor.StateInterval + PumpRig.Frame + 1e-6);
    }

    [Fact]
    public void ServerBurstReachesReceiveInConsecutiveFrames()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        // The first message only serves to open the connection. Seeing it at the server proves
        // there is a connection for the burst to go out on.
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out _));
        server.SendBurst([[1], [2], [3]]);
        PumpRig.WaitUntil(() => rig.Pump.ReceiveQueueCount == 3, "the burst");
        rig.Tick();
        // Three messages are waiting, yet one tick delivers one; the other two need a frame each.
        Assert.Single(rig.Script.Received);
        rig.Tick(2);
        Assert.Equal([[1], [2], [3]], rig.Script.Received.Select(r => r.Bytes));
        Assert.Equal(rig.Script.Received[0].Frame + 2, rig.Script.Received[2].Frame);
    }

    [Fact]
    public void AFloodingServerIsHeldBackInsteadOfFillingMemory()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.MaxWaitingMessages = 8;
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out _));
        byte[][] flood = [.. Enumerable.Range(1, 100).Select(i => new[] { (byte)i })];
        server.SendBurst(flood);
        // Ticking starts only when the queue has reached its limit, so the flood really meets a
        // full queue.
        PumpRig.WaitUntil(() => rig.Pump.ReceiveQueueCount >= 8, "a full receive queue");
        var peak = 0;
        // Samples the queue inside each delivery, while the receive thread may be refilling it.
        rig.Script.OnReceive = _ => peak = Math.Max(peak, rig.Pump.ReceiveQueueCount);
        rig.TickUntil(() => rig.Script.Received.Count == flood.Length, "the whole flood");
        Assert.InRange(peak, 0, 8);
        // Holding the server back must not lose or reorder anything: all 100 messages still
        // arrive.
        Assert.Equal(flood, rig.Script.Received.Select(r => r.Bytes));
    }

    [Fact]
    public void ClearReleasesAReceiveThreadHeldByAFullQueue()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.MaxWaitingMessages = 2;
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out _));
        server.SendBurst([[1], [2], [3], [4]]);
        // With room for 2 of the 4 messages, the receive thread has to stop with one in hand. No
        // tick runs here, so nothing but Clear can release it.
        PumpRig.WaitUntil(() => rig.Pump.HeldReceivers == 1, "the receive thread held");
        rig.Pump.Clear();
        PumpRig.WaitUntil(() => rig.Pump.HeldReceivers == 0, "the held receive thread let go");
        // The message the held thread was carrying must not slip into the queue after Clear.
        Assert.Equal(0, rig.Pump.ReceiveQueueCount);
        // Echo was off until now so that the opening message would not add to the burst; the new
        // connection needs it on.
        server.Echo = EchoMode.Plain;
        rig.Send([9]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "an echo on a new connection");
        Assert.Equal([9], rig.Script.Received[0].Bytes);
    }

    [Fact]
    public void ConnectStuckFor16SecondsIsReportedAsFailedAndTheNextSendMakesANewClient()
    {
        using var hole = new BlackHoleServer();
        // With the listen queue full, a connect is neither accepted nor refused, so the client
        // stays in the connecting state.
        Assert.True(hole.Ready, "the loopback listen queue could not be filled");
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(hole.Address);
        rig.Send([1]);
        var first = rig.Pump.CurrentClient;
        Assert.NotNull(first);
        // Fifteen ticks of 1 s stay below the limit and the client is kept; the sixteenth reaches
        // 16 s and drops it. The time is engine time, so the test does not really wait that long.
        rig.Tick(15, 1f);
        Assert.Same(first, rig.Pump.CurrentClient);
        rig.Tick(1, 1f);
        Assert.Null(rig.Pump.CurrentClient);
        // The client itself ends as disconnected, while the script is told connectFail.
        Assert.Equal(ConnectState.disconnected, first.State);
        rig.Tick(2, 1f);
        Assert.Equal([(int)ConnectState.connecting, (int)ConnectState.connectFail], rig.Script.StateValues);

        rig.Send([2]);
        Assert.NotNull(rig.Pump.CurrentClient);
        Assert.NotSame(first, rig.Pump.CurrentClient);
        // The first message was never written, so it still waits in front of the second.
        Assert.Equal(2, rig.Pump.SendQueueCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QueuedMessagesReplayOnTheNextConnectionUnlessCleared(bool clear)
    {
        int port;
        using (var probe = new GameServer())
        {
            // Borrows a free port and closes its server at once, so that connects are refused
            // until the server further down listens on the same port.
            port = probe.Port;
        }
        using var rig = new PumpRig();
        rig.Pump.SetServerURL($"127.0.0.1:{port}");
        rig.Send([1]);
        rig.Send([2]);
        // Nobody listens: refused, reported as disconnected, torn down; the queue stays.
        PumpRig.WaitUntil(() => rig.Pump.CurrentClient == null, "the refused connect");
        // Five ticks of 0.1 s leave room for up to four states, one per interval.
        rig.Tick(5, 0.1f);
        // One attempt, or two when the first was refused before the second Send.
        var states = rig.Script.StateValues;
        Assert.True(states is [1, 0] or [1, 0, 1, 0], string.Join(",", states));
        Assert.Equal(2, rig.Pump.SendQueueCount);
        if (clear)
        {
            rig.Pump.Clear();
        }

        using var server = new GameServer(port: port) { Echo = EchoMode.None };
        // This Send opens the new connection, and whatever is still queued goes out ahead of it:
        // 1, 2, 3 without Clear, only 3 with it.
        rig.Send([3]);
        var got = new List<byte[]>();
        // Reads until the server has been quiet for 300 ms, so surplus messages would be caught
        // too.
        while (server.TryTakeReceived(TimeSpan.FromMilliseconds(300), out var m))
        {
            got.Add(m);
        }
        Assert.Equal(clear ? [[3]] : new byte[][] { [1], [2], [3] }, got);
    }

    [Fact]
    public void ClearDropsReceivedMessagesButKeepsPendingStates()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out _));
        server.SendBurst([[1], [2], [3]]);
        PumpRig.WaitUntil(() => rig.Pump.ReceiveQueueCount == 3, "the burst");
        rig.Pump.Clear();
        Assert.Null(rig.Pump.CurrentClient);
        // 20 frames are about 0.31 s: enough to deliver three messages, had they survived, and
        // both states.
        rig.Tick(20);
        Assert.Empty(rig.Script.Received);
        Assert.Equal([(int)ConnectState.connecting, (int)ConnectState.connected], rig.Script.StateValues);
        // Clear also closes the connection, which the server notices a little later.
        Assert.True(server.WaitForLive(0, PumpRig.Wait));
    }

    [Fact]
    public void ServerCloseIsReportedAndTornDownAndSendConnectsAgain()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "the first echo");
        // The close comes from the server, so the pump has to learn of it from its client and not
        // from a call.
        server.CloseAll();
        PumpRig.WaitUntil(() => rig.Pump.CurrentClient == null, "teardown");
        rig.TickUntil(() => rig.Script.StateValues.Length == 3, "the failure state");
        // Losing an open connection is reported as connectFail, unlike a refused connect, which
        // ends in disconnected.
        Assert.Equal((int)ConnectState.connectFail, rig.Script.StateValues[2]);
        Assert.False(rig.Pump.SenderRunning);

        rig.Send([2]);
        rig.TickUntil(() => rig.Script.Received.Count == 2, "the echo on the new connection");
        Assert.Equal([2], rig.Script.Received[1].Bytes);
        // One connection before the close and one after it; a retry in between would raise the
        // count.
        Assert.Equal(2, server.AcceptedCount);
    }

    public static TheoryData<string> BadFrames => ["oversize", "gzip bomb", "negative"];

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void HostileFrameEndsTheConnectionAndTheFrameLoopGoesOn(string kind)
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        // The cap is set before the first Send, which creates the client. At 1 MiB, both the
        // header announcing 64 MiB and the gzip frame built with 4 MiB go past it.
        rig.Pump.MaxFrameLength = 1024 * 1024;
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "the first echo");
        server.SendRaw(kind switch
        {
            "oversize" => GameFrames.Header(64 * 1024 * 1024),
            "gzip bomb" => GameFrames.GzipBomb(4 * 1024 * 1024),
            _ => GameFrames.Header(-5),
        });
        rig.TickUntil(() => rig.Script.StateValues.Length == 3, "the failure state");
        Assert.Equal((int)ConnectState.connectFail, rig.Script.StateValues[2]);
        PumpRig.WaitUntil(() => rig.Pump.CurrentClient == null, "teardown");
        // Only the earlier echo is there: no part of the bad frame was handed to the script.
        Assert.Single(rig.Script.Received);
    }

    [Fact]
    public void ReConnectOpensANewConnection()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "the first echo");
        var first = rig.Pump.CurrentClient;
        rig.Pump.ReConnect();
        // ReConnect replaces the client at once, without waiting for a Send.
        Assert.NotSame(first, rig.Pump.CurrentClient);
        Assert.Equal(ConnectState.disconnected, first!.State);
        rig.Send([2]);
        rig.TickUntil(() => rig.Script.Received.Count == 2, "the echo after ReConnect");
        rig.TickUntil(() => rig.Script.StateValues.Length == 4, "the states of both connections");
        // Each connection gives connecting (1) and connected (2). The deliberate teardown between
        // them adds no state of its own.
        Assert.Equal([1, 2, 1, 2], rig.Script.StateValues);
        Assert.True(server.WaitForLive(1, PumpRig.Wait));
        Assert.Equal(2, server.AcceptedCount);
    }

    [Fact]
    public void LateEventsOfATornDownClientAreIgnored()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        PumpRig.WaitUntil(() => rig.Pump.SenderRunning, "the sender");
        var old = rig.Pump.CurrentClient!;
        rig.Pump.ReConnect();
        var current = rig.Pump.CurrentClient!;
        // Raises by hand what a late callback of the replaced client would deliver. The pump has
        // to tell by the client passed in that neither state concerns the current connection.
        rig.Pump.OnClientState(old, ConnectState.connectFail);
        rig.Pump.OnClientState(old, ConnectState.connected);
        Assert.Same(current, rig.Pump.CurrentClient);
        // The new connection reports its own states from its threads at any time; so the check is
        // on the whole sequence once it has settled: each connection's own two states, nothing of
        // the old one after its teardown.
        rig.TickUntil(() => current.State == ConnectState.connected && rig.Script.StateValues.Count(v => v == (int)ConnectState.connected) == 2 && rig.Pump.PendingStateCount == 0, "the new connection's states");
        // One more second of engine time gives a stray state the chance to be delivered.
        rig.Tick(10, 0.1f);
        Assert.Same(current, rig.Pump.CurrentClient);
        Assert.Equal(
            [(int)ConnectState.connecting, (int)ConnectState.connected, (int)ConnectState.connecting, (int)ConnectState.connected],
            rig.Script.StateValues);
    }

    [Fact]
    public void SendWithoutAnAddressRaisesAndQueuesNothing()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        // No address has been set yet, so the call fails before the message is queued.
        Assert.Throws<ArgumentException>(() => rig.Send([9]));
        Assert.Equal(0, rig.Pump.SendQueueCount);
        Assert.Null(rig.Pump.CurrentClient);
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        // The first message to reach the server is 1, which shows that 9 was not kept for later.
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out var first));
        Assert.Equal([1], first);
    }

    [Fact]
    public void FailedHostLookupReachesTheScriptAsFailure()
    {
        using var rig = new PumpRig();
        // A host name label may have at most 63 characters, so a label of 300 cannot be resolved
        // on any network.
        rig.Pump.SetServerURL(new string('a', 300) + ":9001");
        rig.Send([1]);
        PumpRig.WaitUntil(() => rig.Pump.CurrentClient == null, "teardown after the lookup");
        rig.Tick(3, 0.1f);
        Assert.Equal([(int)ConnectState.connecting, (int)ConnectState.connectFail], rig.Script.StateValues);
    }

    [Fact]
    public void StalledServerNeverBlocksTheFrameAndClearStopsTheSender()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out _));
        server.Stall();
        var chunk = new byte[256 * 1024];
        // 200 chunks of 256 KiB are 50 MiB, meant to be more than the socket buffers take while
        // the server is not reading. Each Send and Tick must still return.
        for (var i = 0; i < 200; i++)
        {
            rig.Send(chunk);
            rig.Tick();
        }
        // The sender is stuck in a socket write; the queue keeps the rest and frames go on.
        PumpRig.WaitUntil(() => QueueStopsDraining(rig), "a full socket");
        Assert.Equal(ConnectState.connected, rig.Pump.CurrentClient!.State);
        rig.Pump.Clear();
        Assert.Equal(0, rig.Pump.SendQueueCount);
        // The count is static, so it is not limited to this pump. It reaches zero only if Clear
        // also gets the sender out of its blocked write.
        PumpRig.WaitUntil(() => NetworkProcessor.LiveSenders == 0, "the stopped sender to end");

        // The server must read again before it can echo on the new connection.
        server.Resume();
        server.Echo = EchoMode.Plain;
        rig.Send([7]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "an echo on a new connection");
        Assert.Equal([7], rig.Script.Received[0].Bytes);
    }

    [Fact]
    public void DestroyTearsDownAndEndsTheSender()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "the echo");
        var client = rig.Pump.CurrentClient!;
        EngineObject.Destroy(rig.Network);
        // The destruction is given a frame to take effect before the pump is checked.
        rig.Tick();
        Assert.False(EngineObject.IsAlive(rig.Pump));
        Assert.Null(rig.Pump.CurrentClient);
        Assert.Equal(ConnectState.disconnected, client.State);
        PumpRig.WaitUntil(() => NetworkProcessor.LiveSenders == 0, "the sender to end");
        Assert.True(server.WaitForLive(0, PumpRig.Wait));
    }

    [Fact]
    public void ADestroyedPumpOpensNoConnection()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "the echo");
        EngineObject.Destroy(rig.Network);
        rig.Tick();
        // A script that still holds the pump (the network script's own OnDestroy runs after it).
        rig.Send([2]);
        rig.Pump.ReConnect();
        Assert.Null(rig.Pump.CurrentClient);
        // Without an address Send throws, but on a destroyed pump it returns quietly and keeps
        // nothing.
        Assert.Equal(0, rig.Pump.SendQueueCount);
        Assert.Equal(1, server.AcceptedCount);
    }

    [Fact]
    public void ThrowingScriptIsLoggedAndDeliveryGoesOn()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        var calls = 0;
        rig.Script.OnReceive = _ =>
        {
            // Counted before the throw, so a failed delivery counts too. Reaching 2 shows that the
            // first exception did not stop the second message.
            calls++;
            throw new InvalidOperationException("script error");
        };
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.Send([2]);
        rig.TickUntil(() => calls == 2, "both messages despite the throwing script");
        rig.TickUntil(() => rig.Script.StateValues.Length == 2, "the states");
    }

    /// <summary>
    /// Compares two readings of the send queue 100 ms apart. 120 then 120 means the sender is
    /// stuck, 120 then 118 that it still writes; 0 then 0 does not count, as an empty queue is
    /// merely finished. Nothing may be sent meanwhile.
    /// </summary>
    private static bool QueueStopsDraining(PumpRig rig)
    {
        var before = rig.Pump.SendQueueCount;
        Thread.Sleep(100);
        return before > 0 && rig.Pump.SendQueueCount == before;
    }
}
