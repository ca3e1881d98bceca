using System.Net;
using System.Net.Sockets;
using Host.Core.Logging;

namespace Host.Net;

// RealTimeClient: the host lookup, the blocking connect on its own thread and its completion.
public sealed partial class RealTimeClient
{
    private async Task LookUpAsync(long attempt)
    {
        IPAddress? address = null;
        try
        {
            var all = await Dns.GetHostAddressesAsync(URL).ConfigureAwait(false);
            address = all.Length > 0 ? all[0] : null;
        }
        catch (SocketException ex)
        {
            Logger.LogWarning($"game server: host lookup of '{URL}' failed ({ex.SocketErrorCode})");
        }
        catch (ArgumentException ex)
        {
            Logger.LogWarning($"game server: host '{URL}' is not a valid name ({ex.Message})");
        }
        if (address == null)
        {
            Change(attempt, ConnectState.connectFail, ConnectState.connecting, ConnectState.connecting);
            return;
        }
        lock (gate)
        {
            resolved ??= address;
        }
        OpenSocket(attempt, address);
    }

    private void OpenSocket(long attempt, IPAddress address)
    {
        Socket socket;
        try
        {
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                SendBufferSize = SendBufferSize,
                SendTimeout = SendTimeoutMs,
            };
        }
        catch (SocketException ex)
        {
            Logger.LogWarning($"game server: cannot create a socket ({ex.SocketErrorCode})");
            Change(attempt, ConnectState.disconnected, ConnectState.connecting, ConnectState.connecting);
            return;
        }
        var conn = new Connection(socket, attempt, MaxFrameLength);
        lock (gate)
        {
            if (Volatile.Read(ref stateWord) != Pack(attempt, ConnectState.connecting))
            {
                conn = null; // disconnected meanwhile
            }
            else
            {
                connection = conn;
            }
        }
        if (conn == null)
        {
            socket.Dispose();
            return;
        }
        // A blocking connect on its own thread, not the socket's async connect: a socket that has
        // seen async use stays non-blocking underneath, and then every sync send or read that has
        // to wait allocates. Disconnect closes the socket, which ends a connect still waiting.
        var endPoint = new IPEndPoint(address, Port);
        new Thread(() => ConnectBlocking(conn, endPoint)) { IsBackground = true, Name = "game-server connect" }.Start();
    }

    private void ConnectBlocking(Connection conn, IPEndPoint endPoint)
    {
        var error = SocketError.Success;
        Interlocked.Increment(ref liveConnects);
        try
        {
            conn.Socket.Connect(endPoint);
        }
        catch (SocketException ex)
        {
            error = ex.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            error = SocketError.OperationAborted;
        }
        finally
        {
            Interlocked.Decrement(ref liveConnects);
        }
        Completed(conn, error);
    }

    private void Completed(Connection conn, SocketError error)
    {
        var ok = error == SocketError.Success && conn.Socket.Connected;
        if (!ok)
        {
            if (Volatile.Read(ref stateWord) >> AttemptShift == conn.Attempt)
            {
                Logger.LogWarning($"game server: connect to {URL}:{Port} failed ({error})");
            }
            conn.Close();
            Change(conn.Attempt, ConnectState.disconnected, ConnectState.connecting, ConnectState.connecting);
            return;
        }
        // The state is connected before the receive thread exists, so a failure it reports can
        // never be overwritten; a Disconnect that came first wins and the socket is closed.
        if (!Change(conn.Attempt, ConnectState.connected, ConnectState.connecting, ConnectState.connecting))
        {
            conn.Close();
            return;
        }
        var thread = new Thread(() => ReceiveLoop(conn))
        {
            IsBackground = true,
            Name = "game-server receive",
        };
        conn.ReceiveThread = thread;
        thread.Start();
    }
}
