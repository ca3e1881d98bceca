/*
 * Checks RealTimeClient from address parsing through connecting, framing, gzip and buffer growth
 * to teardown. Most cases run it against a loopback GameServer, while a ClientProbe gathers the
 * states and messages it reports; others replay bytes through ReceiveFrom with no socket. A frame
 * is a four-byte big-endian length, a flag byte (0 plain, 1 gzip) and the data, and the length
 * counts the flag. Many cases compare the whole list of states, so an extra or repeated report
 * fails as surely as a missing one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;

namespace Host.Net.Tests;

public class RealTimeClientTests
{
    /// <summary>
    /// Holds all 256 byte values, so a text conversion or sign error on the way would show up.
    /// </summary>
    private static readonly byte[] AllBytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Port 8080 stands in when the port is missing, not a number or out of range, as 70000 is
    /// above 65535. Brackets set an IPv6 address apart from its port; without them "::1" is taken
    /// whole as the host, yet "game.example::9001" still yields port 9001.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9001", "127.0.0.1", 9001)]
    [InlineData("game.example", "game.example", 8080)]
    [InlineData("game.example:abc", "game.example", 8080)]
    [InlineData("game.example:70000", "game.example", 8080)]
    [InlineData("game.example::9001", "game.example", 9001)]
    [InlineData("[::1]:9722", "::1", 9722)]
    [InlineData("[::1]", "::1", 8080)]
    [InlineData("::1", "::1", 8080)]
    [InlineData("fe80::1:2", "fe80::1:2", 8080)]
    public void AddressSplitsIntoHostAndPort(string address, string host, int port)
    {
        var client = new RealTimeClient(address);
        Assert.Equal(host, client.URL);
        Assert.Equal(port, client.Port);
    }

    /// <summary>
    /// Null, empty and a lone colon all end as an empty host. Connect then throws on the caller's
    /// thread, and the state is still disconnected afterwards, so no attempt is left half begun.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":")]
    public void EmptyAddressLeavesHostUnsetAndConnectRaises(string? address)
    {
        var client = new RealTimeClient(address);
        Assert.Equal(string.Empty, client.URL);
        Assert.Throws<ArgumentException>(client.Connect);
        Assert.Equal(ConnectState.disconnected, client.State);
    }

    public static TheoryData<bool, EchoMode> Families => new()
    {
        { false, EchoMode.Plain },
        { false, EchoMode.Gzip },
        { true, EchoMode.Plain },
        { true, EchoMode.Gzip },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void MessagesCrossBothWaysByteExact(bool ipv6, EchoMode echo)
    {
        // On a machine without IPv6 the two IPv6 rows return here and count as passed, with
        // nothing checked.
        if (ipv6 && !Socket.OSSupportsIPv6)
        {
            return;
        }
        using var server = new GameServer(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback) { Echo = echo };
        var client = ClientProbe.Connected(server, out var probe);
        var big = new byte[50000];
        new Random(5).NextBytes(big);
        try
        {
            // The three payloads cover every byte value, a single byte, and 50,000 bytes that need
            // several 16,384-byte buffer units. The fixed seed makes the random data the same on
            // each run.
            foreach (var payload in new[] { AllBytes, [7], big })
            {
                client.SendRTCMessage(new RTCMessage(payload));
                Assert.True(server.TryTakeReceived(ClientProbe.Wait, out var atServer));
                // Looking at the server's copy before the echo tells a sending fault from a
                // receiving one.
                Assert.Equal(payload, atServer);
                Assert.Equal(payload, probe.NextMessage());
            }
            // Gathered after all the traffic, so this also shows that exchanging messages reports
            // no further state.
            Assert.Equal([ConnectState.connecting, ConnectState.connected], probe.AllStates);
        }
        finally
        {
            client.Disconnect();
        }
    }

    [Fact]
    public void HostNameIsLookedUpThenConnects()
    {
        // "localhost" may resolve to an IPv4 or an IPv6 address first, so the server listens on
        // whichever one the lookup returns.
        var first = Dns.GetHostAddresses("localhost")[0];
        using var server = new GameServer(first);
        var client = ClientProbe.Connected($"localhost:{server.Port}", out var probe);
        client.SendRTCMessage(new RTCMessage("hi"));
        Assert.Equal("hi"u8.ToArray(), probe.NextMessage());
        client.Disconnect();
    }

    [Fact]
    public void FailedHostLookupEndsInConnectFail()
    {
        // Too long to be a host name, so the lookup fails without asking any name server.
        var client = new RealTimeClient(new string('a', 300) + ":9001");
        var probe = new ClientProbe(client);
        client.Connect();
        probe.WaitFor(ConnectState.connectFail);
        // A failed lookup ends in connectFail, unlike a refused connect, which ends in
        // disconnected. Code that reacts to these states can tell the two apart.
        Assert.Equal([ConnectState.connecting, ConnectState.connectFail], probe.AllStates);
    }

    [Fact]
    public void RefusedConnectIsReportedAsDisconnected()
    {
        int port;
        // Binding to port 0 makes the system choose a free port. Disposing the socket gives the
        // port up with nothing listening on it, so the connect below is refused.
        using (var probeSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probeSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probeSocket.LocalEndPoint!).Port;
        }
        var client = new RealTimeClient($"127.0.0.1:{port}");
        var probe = new ClientProbe(client);
        client.Connect();
        probe.WaitFor(ConnectState.disconnected);
        Assert.Equal([ConnectState.connecting, ConnectState.disconnected], probe.AllStates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReplayedBytesRunTheReceiveLoopWithoutTouchingTheState(bool endWithBadLength)
    {
        // The inner using must end before gz is read, because disposing the GZipStream writes the
        // last block and the trailer. The final argument, true, keeps gz open past that.
        var gz = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(gz, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            z.Write("zipped"u8);
        }
        var bytes = new List<byte>();
        // The length covers the flag as well as the data: "plain" becomes 00 00 00 06, then 00,
        // then its five letters.
        void Frame(byte flag, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length + 1);
            bytes.AddRange(len);
            bytes.Add(flag);
            bytes.AddRange(data);
        }
        Frame(0, "plain"u8.ToArray());
        Frame(1, gz.ToArray());
        if (endWithBadLength)
        {
            // Read as a big-endian length this is 2,130,706,432, which the loop refuses. It stops
            // there, so the "after" frame behind it isn't delivered.
            bytes.AddRange(new byte[] { 0x7F, 0, 0, 0 });
        }
        Frame(0, "after"u8.ToArray());
        var client = new RealTimeClient("127.0.0.1:1");
        var got = new List<string>();
        client.DataReceivedEvent += m => got.Add(System.Text.Encoding.UTF8.GetString(m.Content!));

        // The loop runs on this thread and returns when the bytes end or a length is bad, so got
        // can be read without waiting. Neither ending changes the state, which is still
        // disconnected.
        client.ReceiveFrom(new MemoryStream([.. bytes]));

        Assert.Equal(endWithBadLength ? ["plain", "zipped"] : new[] { "plain", "zipped", "after" }, got);
        Assert.Equal(ConnectState.disconnected, client.State);
    }

    [Fact]
    public void GzipDataOfTwoMembersInflatesToBoth()
    {
        // RFC 1952 allows a series of members; the payload is all of them in order.
        byte[] data = [.. GameFrames.Compress("first "u8), .. GameFrames.Compress("second"u8)];
        var frames = new MemoryStream();
        frames.Write(GameFrames.Server(GameFrames.GzipFlag, data));
        frames.Write(GameFrames.Plain("after"u8));
        // Writing left the position at the end; without the rewind the client would read nothing.
        frames.Position = 0;
        var client = new RealTimeClient("127.0.0.1:1");
        var got = new List<string>();
        client.DataReceivedEvent += m => got.Add(System.Text.Encoding.UTF8.GetString(m.Content!));

        client.ReceiveFrom(frames);

        // A reader that stopped after the first member would give "first ". The "after" frame
        // shows that the next frame is still found at its proper place.
        Assert.Equal(["first second", "after"], got);
    }

    [Fact]
    public void EmptyFrameIsDroppedAndShortFrameDelivered()
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe);
        // Length 1 is the flag with no data, and the client drops it. Length 6 is the flag plus
        // five bytes. Since the five bytes are the first message to arrive, the empty frame
        // produced none.
        server.SendRaw([0, 0, 0, 1, 0]);
        server.SendRaw([0, 0, 0, 6, 0, 1, 2, 3, 4, 5]);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, probe.NextMessage());
        Assert.False(probe.HasMessage(TimeSpan.FromMilliseconds(100)));
        client.Disconnect();
    }

    public static TheoryData<string> BadGzip => ["flipped", "truncated", "checksum", "not gzip"];

    [Theory]
    [MemberData(nameof(BadGzip))]
    public void CorruptGzipGivesConnectUnknownAndReadingGoesOn(string damage)
    {
        var good = GameFrames.Compress(AllBytes);
        // A gzip stream ends in eight bytes, the checksum and the length. "truncated" cuts those
        // and four bytes of compressed data, "checksum" inverts all eight but leaves the data
        // intact, and the last case sends bytes that start 00 01 instead of the gzip mark 1F 8B.
        var frame = damage switch
        {
            "flipped" => GameFrames.CorruptGzip(AllBytes),
            "truncated" => GameFrames.Server(GameFrames.GzipFlag, good.AsSpan(0, good.Length - 12)),
            "checksum" => GameFrames.Server(GameFrames.GzipFlag, [.. good[..^8], .. good[^8..].Select(b => (byte)~b)]),
            _ => GameFrames.Server(GameFrames.GzipFlag, AllBytes),
        };
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe);
        server.SendRaw(frame);
        // A good frame follows the damaged one. Receiving it as the first message shows that the
        // damaged frame delivered nothing and that reading resumed at the next frame.
        server.SendGzip(AllBytes);
        probe.WaitFor(ConnectState.connectUnknown);
        Assert.Equal(AllBytes, probe.NextMessage());
        // The good frame doesn't restore connected: the state stays at connectUnknown while
        // messages keep flowing.
        Assert.Equal(ConnectState.connectUnknown, client.State);
        client.Disconnect();
    }

    /// <summary>
    /// The buffer grows in units of 16,384: a frame of 40,000 takes three units (49,152), one of
    /// 70,000 takes five (81,920), and one of 16,384 fits exactly in one. By the next small frame
    /// the 81,920 buffer has gone back to one unit, while the 49,152 one is kept.
    /// </summary>
    [Theory]
    [InlineData(40000, 49152, 49152)]
    [InlineData(70000, 81920, 16384)]
    [InlineData(16384, 16384, 16384)]
    public void ReceiveBufferGrowsInStepsAndLargeOnesAreDropped(int frameLength, int during, int after)
    {
        using var server = new GameServer();
        var client = new RealTimeClient(server.Address);
        var probe = new ClientProbe(client);
        var sizes = new ConcurrentQueue<int>();
        // The length is read inside the receive event, so the first value shows the buffer while
        // the large frame is being delivered and the second shows it at the small frame.
        client.DataReceivedEvent += _ => sizes.Enqueue(client.ReceiveBufferLength);
        client.Connect();
        probe.WaitFor(ConnectState.connected);
        Assert.True(server.WaitForAccepted(1, ClientProbe.Wait));
        // The frame length includes the flag, so the payload is one byte shorter.
        server.SendPlain(new byte[frameLength - 1]);
        server.SendPlain([1]);
        Assert.Equal(frameLength - 1, probe.NextMessage().Length);
        Assert.Single(probe.NextMessage());
        Assert.Equal([during, after], sizes.ToArray());
        client.Disconnect();
    }

    /// <summary>
    /// Zero can't even hold the flag, -1 goes out as FF FF FF FF, and 1,048,577 is one above the
    /// cap set below. All of them must end in connectFail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1024 * 1024 + 1)]
    [InlineData(int.MaxValue)]
    public void FrameLengthOutsideTheCapEndsTheConnection(int length)
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe, maxFrame: 1024 * 1024);
        // Only the header: a client that waited for the data or allocated for it would hang here.
        server.SendRaw(GameFrames.Header(length));
        probe.WaitFor(ConnectState.connectFail);
        Assert.False(probe.HasMessage(TimeSpan.Zero));
        client.Disconnect();
    }

    [Fact]
    public void FrameAtTheCapIsAccepted()
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe, maxFrame: 100_000);
        // The cap counts the flag too: 99,999 bytes of data and one flag make exactly 100,000, the
        // largest frame let through.
        server.SendPlain(new byte[100_000 - 1]);
        Assert.Equal(100_000 - 1, probe.NextMessage().Length);
        client.Disconnect();
    }

    [Fact]
    public void GzipBombEndsTheConnection()
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe, maxFrame: 1024 * 1024);
        var bomb = GameFrames.GzipBomb(8 * 1024 * 1024);
        // The compressed frame is far below the 1 MiB cap, so the length check lets it pass. It
        // must be the inflated size, 8 MiB, that ends the connection.
        Assert.True(bomb.Length < 64 * 1024);
        server.SendRaw(bomb);
        probe.WaitFor(ConnectState.connectFail);
        Assert.False(probe.HasMessage(TimeSpan.Zero));
        client.Disconnect();
    }

    [Fact]
    public void ServerCloseGivesConnectFailOnceAndNothingAfterDisconnect()
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe);
        // Waiting for connectFail before disconnecting fixes the order of the two reports.
        // Otherwise Disconnect could come first, and the loss of the connection would not be
        // reported.
        server.CloseAll();
        probe.WaitFor(ConnectState.connectFail);
        client.Disconnect();
        probe.WaitFor(ConnectState.disconnected);
        Assert.Equal([ConnectState.connecting, ConnectState.connected, ConnectState.connectFail, ConnectState.disconnected], probe.AllStates);
        // Sending on a closed client must neither throw nor change the state.
        client.SendRTCMessage(new RTCMessage("late"));
        Assert.Equal(ConnectState.disconnected, client.State);
    }

    [Fact]
    public void ServerClosingRightAfterAcceptGivesConnectFail()
    {
        using var server = new GameServer { CloseOnAccept = true };
        var client = new RealTimeClient(server.Address);
        var probe = new ClientProbe(client);
        client.Connect();
        probe.WaitFor(ConnectState.connectFail);
        // Even when the server hangs up straight away, connected is reported before the failure,
        // so listeners see the states in the same order as for a longer connection.
        Assert.Equal([ConnectState.connecting, ConnectState.connected, ConnectState.connectFail], probe.AllStates);
        client.Disconnect();
    }

    [Fact]
    public void DisconnectWhileReadingReportsOnlyDisconnected()
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe);
        client.Disconnect();
        probe.WaitFor(ConnectState.disconnected);
        // The server sees its side of the connection end, which proves that Disconnect closed the
        // socket as well as changing the state.
        Assert.True(server.WaitForLive(0, ClientProbe.Wait));
        Thread.Sleep(50); // the receive thread wakes on the closed socket; its report must be dropped
        Assert.Equal([ConnectState.connecting, ConnectState.connected, ConnectState.disconnected], probe.AllStates);
    }

    [Fact]
    public void SendWhileConnectingSendsNothingAndConnectTwiceOpensOneSocket()
    {
        // The listen queue is full, so a connect stays pending instead of succeeding or being
        // refused. That holds the client in connecting long enough to call it in that state.
        using var hole = new BlackHoleServer();
        Assert.True(hole.Ready, "the loopback listen queue could not be filled");
        var client = new RealTimeClient(hole.Address);
        var probe = new ClientProbe(client);
        client.Connect();
        client.Connect();
        client.SendRTCMessage(new RTCMessage("early"));
        Thread.Sleep(50);
        Assert.Equal(ConnectState.connecting, client.State);
        // One connecting entry means that the second Connect was ignored, and the early send
        // neither threw nor added a state.
        Assert.Equal([ConnectState.connecting], probe.AllStates);
        client.Disconnect();
        // Closing the socket ends the waiting connect at once.
        Assert.True(SpinWait.SpinUntil(() => RealTimeClient.LiveConnects == 0, ClientProbe.Wait), "the connect thread still waits");
        Assert.Equal([ConnectState.connecting, ConnectState.disconnected], probe.AllStates);

        // The pending connect can't show how many sockets were opened, so a real server counts
        // them. The echo is awaited first, which means that the connection is in full use when the
        // count is read.
        using var server = new GameServer();
        var second = new RealTimeClient(server.Address);
        var secondProbe = new ClientProbe(second);
        second.Connect();
        second.Connect();
        secondProbe.WaitFor(ConnectState.connected);
        second.SendRTCMessage(new RTCMessage("x"));
        secondProbe.NextMessage();
        Assert.Equal(1, server.AcceptedCount);
        second.Disconnect();
    }

    [Fact]
    public void ClientConnectsAgainAfterDisconnect()
    {
        using var server = new GameServer();
        var client = ClientProbe.Connected(server, out var probe);
        client.Disconnect();
        client.Connect();
        probe.WaitFor(ConnectState.connected);
        client.SendRTCMessage(new RTCMessage("again"));
        Assert.Equal("again"u8.ToArray(), probe.NextMessage());
        // Reconnecting opens a new socket, hence two accepted connections for one client object.
        Assert.Equal(2, server.AcceptedCount);
        client.Disconnect();
    }

    [Fact]
    public void MessageTextConvertsOneCharacterPerByte()
    {
        // A character keeps just its low byte: U+00E9 becomes E9, while U+0141 becomes 41 and so
        // reads back as "A".
        var m = new RTCMessage("A\u00e9\u0141");
        Assert.Equal(new byte[] { 0x41, 0xE9, 0x41 }, m.Content);
        Assert.Equal("A\u00e9A", m.String);
        Assert.Equal(new byte[] { 0x12, 0x34, 0x56, 0x78 }, RTCUtility.ConvertIntToBytes(0x12345678));
        // The first four bytes are read in big-endian order as a signed number, FF FF FF FE being
        // -2; the trailing 9 is ignored.
        Assert.Equal(-2, RTCUtility.ConvertBytesToInt([0xFF, 0xFF, 0xFF, 0xFE, 9]));
    }
}
