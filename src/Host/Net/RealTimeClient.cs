using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Host.Core.Logging;

namespace Host.Net;

/// <summary>
/// TCP client of the game server: one stream socket, length-prefixed frames out, flagged
/// (optionally gzip) frames in on one receive thread per connection. It never reconnects by
/// itself. <see cref="Connect"/> and <see cref="Disconnect"/> may be called from any thread;
/// events are raised on the thread that changed the state, never under an internal lock.
/// Partial files by concern: this one the state word and sending; <c>.Connect</c> the lookup and
/// connect; <c>.Receive</c> the receive loop; <c>.Connection</c> one socket and its frame reader.
/// </summary>
public sealed partial class RealTimeClient
{
    /// <summary>Port used when the address names none, or a port that is not a number.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Socket send buffer, bytes.</summary>
    public const int SendBufferSize = 4096;

    /// <summary>The receive buffer starts at this size and grows in steps of it, bytes.</summary>
    public const int ReceiveBufferUnit = 16384;

    /// <summary>A blocked send fails after this long, milliseconds.</summary>
    public const int SendTimeoutMs = 15000;

    /// <summary>Size of the frame length prefix, bytes.</summary>
    public const int LengthPrefixSize = 4;

    /// <summary>Default cap on a received frame's length and on its inflated size: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    // A buffer grown past this by one large frame is dropped after use.
    private const int KeepBufferUpTo = 65536;
    private const int InflateScratchSize = 8192;
    private const int SendScratchSize = 16384;

    // State word: connect attempt number in the high bits, ConnectState in the low byte, so a
    // stale completion or receive thread of an earlier attempt can never change a later one.
    private const long StateMask = 0xFF;
    private const int AttemptShift = 8;

    private static int liveConnects;
    private readonly object gate = new();
    private readonly object sendGate = new();
    private readonly byte[] sendScratch = new byte[SendScratchSize];
    private long stateWord;
    private Connection? connection;
    private IPAddress? resolved;
    private int maxFrameLength = DefaultMaxFrameLength;

    /// <summary>
    /// Parses "host:port", "[v6]:port" or a bare host / IPv6 literal. A missing, non-numeric or
    /// out-of-range port gives <see cref="DefaultPort"/>; an empty address leaves both unset.
    /// </summary>
    public RealTimeClient(string? address)
    {
        if (TryParseAddress(address, out var host, out var port))
        {
            URL = host;
            Port = port;
        }
    }

    /// <summary>Raised with the client and the new state whenever the state changes.</summary>
    public event ConnectionStateChangedHandler? ConnectionStateChangedEvent;

    /// <summary>Raised on the receive thread with each delivered payload.</summary>
    public event DataReceivedHandler? DataReceivedEvent;

    /// <summary>Host part of the address (an IPv6 literal without brackets); empty when unset.</summary>
    public string URL { get; } = string.Empty;

    /// <summary>Server port; 0 when the address was empty.</summary>
    public int Port { get; }

    /// <summary>Current state; safe to read from any thread.</summary>
    public ConnectState State => (ConnectState)(Volatile.Read(ref stateWord) & StateMask);

    /// <summary>
    /// Largest accepted frame length and inflated payload, bytes. A bigger frame ends the
    /// connection with <see cref="ConnectState.connectFail"/> before anything is allocated for it.
    /// Applies to connections opened after the change.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Below 1.</exception>
    public int MaxFrameLength
    {
        get => Volatile.Read(ref maxFrameLength);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref maxFrameLength, value);
        }
    }

    /// <summary>Connect threads still waiting for their socket (all clients).</summary>
    internal static int LiveConnects => Volatile.Read(ref liveConnects);

    /// <summary>Length of the current connection's receive buffer (0 without one); for diagnostics.</summary>
    internal int ReceiveBufferLength => Volatile.Read(ref connection)?.ReceiveBuffer.Length ?? 0;

    /// <summary>
    /// Starts connecting: state <see cref="ConnectState.connecting"/> at once, then a host lookup
    /// (skipped for literals and once resolved) and an asynchronous socket connect. Does nothing
    /// while connecting or connected. A failed lookup ends in <see cref="ConnectState.connectFail"/>,
    /// a refused or failed connect in <see cref="ConnectState.disconnected"/>.
    /// </summary>
    /// <exception cref="ArgumentException">No address was given.</exception>
    public void Connect()
    {
        if (URL.Length == 0)
        {
            throw new ArgumentException("the game-server address is empty");
        }
        long attempt;
        Connection? stale;
        IPAddress? address;
        lock (gate)
        {
            var current = Volatile.Read(ref stateWord);
            var s = (ConnectState)(current & StateMask);
            if (s == ConnectState.connecting || s == ConnectState.connected)
            {
                return;
            }
            // A broken connection left over from an earlier attempt is closed quietly first.
            stale = connection;
            connection = null;
            attempt = (current >> AttemptShift) + 1;
            Volatile.Write(ref stateWord, Pack(attempt, ConnectState.connecting));
            address = resolved;
            if (address == null && IPAddress.TryParse(URL, out var literal))
            {
                address = resolved = literal;
            }
        }
        stale?.Close();
        Raise(ConnectState.connecting);
        if (address != null)
        {
            OpenSocket(attempt, address);
            return;
        }
        _ = LookUpAsync(attempt);
    }

    /// <summary>
    /// Closes the socket (waking a blocked receive), stops the receive thread without joining it,
    /// and sets <see cref="ConnectState.disconnected"/> unless already there. Late reports of the
    /// closed connection are dropped.
    /// </summary>
    public void Disconnect()
    {
        Connection? old;
        ConnectState before;
        lock (gate)
        {
            old = connection;
            connection = null;
            var current = Volatile.Read(ref stateWord);
            before = (ConnectState)(current & StateMask);
            // A new attempt number retires every completion and receive thread still running.
            Volatile.Write(ref stateWord, Pack((current >> AttemptShift) + 1, ConnectState.disconnected));
        }
        old?.Close();
        if (before != ConnectState.disconnected)
        {
            Raise(ConnectState.disconnected);
        }
    }

    /// <summary>
    /// Sends one frame (4-byte big-endian length, then the bytes) and returns once all of it is
    /// handed to the socket. Does nothing for a null message or content, without a socket, or
    /// when not <see cref="ConnectState.connected"/>. A socket error is logged, loses the frame
    /// and sets <see cref="ConnectState.connectFail"/>; a send on a connection closed meanwhile is
    /// dropped without a report. Meant for one sending thread at a time.
    /// </summary>
    public void SendRTCMessage(RTCMessage? message)
    {
        var content = message?.Content;
        if (content == null)
        {
            return;
        }
        if (!TryGetSendConnection(out var conn, out var word))
        {
            return;
        }
        try
        {
            lock (sendGate)
            {
                WriteFrame(conn.Socket, content);
            }
        }
        catch (ObjectDisposedException)
        {
            // Closed by Disconnect while sending: dropped, nothing to report.
        }
        catch (SocketException ex)
        {
            Logger.LogWarning($"game server: send failed ({ex.SocketErrorCode}); frame of {content.Length} bytes lost");
            Change(word >> AttemptShift, ConnectState.connectFail, ConnectState.connected, ConnectState.connected);
        }
    }

    /// <summary>
    /// Sends the frames of <paramref name="batch"/> in order, small ones gathered into shared
    /// writes; the bytes on the wire are those of one <see cref="SendRTCMessage"/> per message.
    /// Same rules and failures as <see cref="SendRTCMessage"/>; on a socket error the frames of the
    /// failing write are lost. Returns how many messages, from the start, were written or lost;
    /// the rest never reached the socket.
    /// </summary>
    internal int SendRTCMessages(List<RTCMessage> batch)
    {
        if (!TryGetSendConnection(out var conn, out var word))
        {
            return 0;
        }
        var handed = 0;
        try
        {
            lock (sendGate)
            {
                var used = 0;
                for (var i = 0; i < batch.Count; i++)
                {
                    var content = batch[i].Content;
                    if (content == null)
                    {
                        continue;
                    }
                    var total = LengthPrefixSize + content.Length;
                    if (used + total > sendScratch.Length && used > 0)
                    {
                        handed = i;
                        WriteAll(conn.Socket, sendScratch, 0, used);
                        used = 0;
                    }
                    if (total > sendScratch.Length)
                    {
                        handed = i + 1;
                        WriteFrame(conn.Socket, content);
                        continue;
                    }
                    BinaryPrimitives.WriteInt32BigEndian(sendScratch.AsSpan(used), content.Length);
                    content.CopyTo(sendScratch, used + LengthPrefixSize);
                    used += total;
                }
                handed = batch.Count;
                if (used > 0)
                {
                    WriteAll(conn.Socket, sendScratch, 0, used);
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // Closed by Disconnect while sending: dropped, nothing to report.
        }
        catch (SocketException ex)
        {
            Logger.LogWarning($"game server: send failed ({ex.SocketErrorCode}); the frames of that write are lost, later ones stay queued");
            Change(word >> AttemptShift, ConnectState.connectFail, ConnectState.connected, ConnectState.connected);
        }
        return handed;
    }

    /// <summary>Splits an address into host and port; false for an empty one.</summary>
    internal static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        var text = address?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        string? portText = null;
        if (text[0] == '[')
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                host = text[1..];
            }
            else
            {
                host = text[1..close];
                var rest = text[(close + 1)..].TrimStart(':');
                portText = rest.Length > 0 ? rest : null;
            }
        }
        else if (text.IndexOf(':', StringComparison.Ordinal) != text.LastIndexOf(':')
            && IPAddress.TryParse(text, out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6)
        {
            // A bare IPv6 literal carries no port; "[v6]:port" is the form with one.
            host = text;
        }
        else
        {
            var parts = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                return false;
            }
            host = parts[0];
            portText = parts.Length > 1 ? parts[1] : null;
        }
        if (host.Length == 0)
        {
            return false;
        }
        port = DefaultPort;
        if (portText != null
            && int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var p)
            && p is > 0 and <= 65535)
        {
            port = p;
        }
        return true;
    }

    // A send uses the current connection only while it is connected in that connection's own attempt;
    // the state word read with it is what a failed send reports against.
    private bool TryGetSendConnection([NotNullWhen(true)] out Connection? conn, out long word)
    {
        conn = Volatile.Read(ref connection);
        word = Volatile.Read(ref stateWord);
        return conn != null && (ConnectState)(word & StateMask) == ConnectState.connected && conn.Attempt == word >> AttemptShift;
    }

    private static long Pack(long attempt, ConnectState s) => (attempt << AttemptShift) | (long)s;

    private static void WriteAll(Socket socket, byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            var sent = socket.Send(buffer, offset, count, SocketFlags.None);
            offset += sent;
            count -= sent;
        }
    }

    private void WriteFrame(Socket socket, byte[] content)
    {
        var total = LengthPrefixSize + content.Length;
        BinaryPrimitives.WriteInt32BigEndian(sendScratch, content.Length);
        if (total <= sendScratch.Length)
        {
            // One write for small frames: with Nagle off each write is its own segment.
            content.CopyTo(sendScratch, LengthPrefixSize);
            WriteAll(socket, sendScratch, 0, total);
            return;
        }
        WriteAll(socket, sendScratch, 0, LengthPrefixSize);
        WriteAll(socket, content, 0, content.Length);
    }

    /// <summary>
    /// One compare-and-store: moves to <paramref name="to"/> only while the attempt is still
    /// <paramref name="attempt"/> and the state is one of the two allowed, then raises the event.
    /// </summary>
    private bool Change(long attempt, ConnectState to, ConnectState from1, ConnectState from2)
    {
        while (true)
        {
            var current = Volatile.Read(ref stateWord);
            var s = (ConnectState)(current & StateMask);
            if ((current >> AttemptShift) != attempt || (s != from1 && s != from2))
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref stateWord, Pack(attempt, to), current) == current)
            {
                Raise(to);
                return true;
            }
        }
    }

    private void Raise(ConnectState s)
    {
        try
        {
            ConnectionStateChangedEvent?.Invoke(this, s);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.LogError($"game server: a state handler failed: {ex}");
        }
    }
}
