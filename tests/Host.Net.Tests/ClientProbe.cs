/*
 * Turns the events of a RealTimeClient into blocking queues that a test thread can wait on. The
 * constructor subscribes, WaitFor and NextMessage take from the queues, and the Connected
 * overloads build a client, attach a probe, connect and wait for the connected state. The probe
 * has to be attached before Connect, or early states would be missed.
 */
using System.Collections.Concurrent;
using DevServer.Game;

namespace Host.Net.Tests;

/// <summary>Records a client's state changes and messages from whatever thread raises them.</summary>
internal sealed class ClientProbe
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly BlockingCollection<ConnectState> states = [];
    private readonly BlockingCollection<byte[]> messages = [];
    /// <summary>
    /// Keeps the whole history for failure texts, since WaitFor removes what it reads from states.
    /// </summary>
    private readonly ConcurrentQueue<ConnectState> allStates = new();

    public ClientProbe(RealTimeClient client)
    {
        Client = client;
        client.ConnectionStateChangedEvent += (sender, s) =>
        {
            Assert.Same(client, sender);
            allStates.Enqueue(s);
            states.Add(s);
        };
        client.DataReceivedEvent += m => messages.Add(m.Content!);
    }

    public RealTimeClient Client { get; }

    public ConnectState[] AllStates => [.. allStates];

    /// <summary>Skips states until <paramref name="wanted"/> arrives; fails on time-out.</summary>
    public void WaitFor(ConnectState wanted)
    {
        // One deadline covers the whole loop, so a run of unwanted states cannot stretch the wait.
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            var s = ConnectState.disconnected;
            var got = left > TimeSpan.Zero && states.TryTake(out s, left);
            Assert.True(got, $"no state {wanted}; saw {string.Join(",", AllStates)}");
            if (s == wanted)
            {
                return;
            }
        }
    }

    public byte[] NextMessage()
    {
        Assert.True(messages.TryTake(out var m, Wait), "no message arrived");
        return m;
    }

    /// <summary>
    /// Takes the message it finds, so a later NextMessage does not return it.
    /// </summary>
    public bool HasMessage(TimeSpan within) => messages.TryTake(out _, within);

    /// <summary>A client connected to <paramref name="server"/>, once the server has taken the connection.</summary>
    public static RealTimeClient Connected(GameServer server, out ClientProbe probe, int? maxFrame = null)
    {
        // Read before connecting: with 2 connections accepted earlier, the wait below needs a
        // third.
        var before = server.AcceptedCount;
        var client = Connected(server.Address, out probe, maxFrame);
        Assert.True(server.WaitForAccepted(before + 1, Wait), "the server saw no connection");
        return client;
    }

    public static RealTimeClient Connected(string address, out ClientProbe probe, int? maxFrame = null)
    {
        var client = new RealTimeClient(address);
        if (maxFrame is { } cap)
        {
            client.MaxFrameLength = cap;
        }
        probe = new ClientProbe(client);
        client.Connect();
        probe.WaitFor(ConnectState.connected);
        return client;
    }
}
