using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Host.Core.Logging;

namespace Host.Net;

/// <summary>
/// TCP client of the game server: one stream socket, length-prefixed frames out, flagged
/// (optionally gzip) frames in on one receive thread per connection. It never reconnects by
/// itself. <see cref="Connect"/> and <see cref="Disconnect"/> may be called from any thread;
/// events are raised on the thread that changed the state, never under an internal lock.
/// </summary>
public sealed class RealTimeClient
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
        var conn = Volatile.Read(ref connection);
        var word = Volatile.Read(ref stateWord);
        if (conn == null || (ConnectState)(word & StateMask) != ConnectState.connected || conn.Attempt != word >> AttemptShift)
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
    /// Same rules and failures as <see cref="SendRTCMessage"/>; on a socket error the rest of the
    /// batch is lost with the frame being written.
    /// </summary>
    internal void SendRTCMessages(List<RTCMessage> batch)
    {
        var conn = Volatile.Read(ref connection);
        var word = Volatile.Read(ref stateWord);
        if (conn == null || (ConnectState)(word & StateMask) != ConnectState.connected || conn.Attempt != word >> AttemptShift)
        {
            return;
        }
        try
        {
            lock (sendGate)
            {
                var used = 0;
                foreach (var message in batch)
                {
                    var content = message.Content;
                    if (content == null)
                    {
                        continue;
                    }
                    var total = LengthPrefixSize + content.Length;
                    if (used + total > sendScratch.Length && used > 0)
                    {
                        WriteAll(conn.Socket, sendScratch, 0, used);
                        used = 0;
                    }
                    if (total > sendScratch.Length)
                    {
                        WriteFrame(conn.Socket, content);
                        continue;
                    }
                    BinaryPrimitives.WriteInt32BigEndian(sendScratch.AsSpan(used), content.Length);
                    content.CopyTo(sendScratch, used + LengthPrefixSize);
                    used += total;
                }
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
            Logger.LogWarning($"game server: send failed ({ex.SocketErrorCode}); {batch.Count} queued frames lost");
            Change(word >> AttemptShift, ConnectState.connectFail, ConnectState.connected, ConnectState.connected);
        }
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

    /// <summary>
    /// Runs the receive loop on this thread over the bytes of <paramref name="source"/> as if a
    /// server had sent them, until they end: frames reach <see cref="DataReceivedEvent"/>, bad
    /// ones are logged as from a socket. The connection state is not touched. For replaying
    /// captured or generated traffic.
    /// </summary>
    internal void ReceiveFrom(Stream source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var attempt = (Volatile.Read(ref stateWord) >> AttemptShift) - 1;
        ReceiveLoop(new Connection(null, attempt, MaxFrameLength, source));
    }

    private void Fail(Connection conn) =>
        Change(conn.Attempt, ConnectState.connectFail, ConnectState.connected, ConnectState.connectUnknown);

    private void ReceiveLoop(Connection conn)
    {
        while (!conn.StopReceiving)
        {
            try
            {
                if (!conn.ReadExactly(conn.Header, LengthPrefixSize))
                {
                    Fail(conn);
                    return;
                }
                var length = BinaryPrimitives.ReadInt32BigEndian(conn.Header);
                if (length <= 0 || length > conn.MaxFrameLength)
                {
                    if (!conn.StopReceiving)
                    {
                        Logger.LogError($"game server: frame length {length} outside 1..{conn.MaxFrameLength}; connection ended");
                    }
                    Fail(conn);
                    return;
                }
                conn.EnsureReceiveBuffer(length);
                if (!conn.ReadExactly(conn.ReceiveBuffer, length))
                {
                    Fail(conn);
                    return;
                }
                try
                {
                    Dispatch(conn, length);
                }
                finally
                {
                    conn.TrimBuffers();
                }
            }
            catch (InvalidDataException ex)
            {
                Logger.LogError($"game server: a gzip frame could not be inflated ({ex.Message}); frame dropped");
                Change(conn.Attempt, ConnectState.connectUnknown, ConnectState.connected, ConnectState.connected);
            }
            catch (FrameTooLargeException ex)
            {
                Logger.LogError($"game server: {ex.Message}; connection ended");
                Fail(conn);
                return;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException)
            {
                if (!conn.StopReceiving)
                {
                    Logger.LogWarning($"game server: connection lost ({ex.Message})");
                }
                Fail(conn);
                return;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Logger.LogError($"game server: receiving failed: {ex}");
                Fail(conn);
                return;
            }
        }
    }

    private void Dispatch(Connection conn, int length)
    {
        var handler = DataReceivedEvent;
        if (length <= 1 || handler == null)
        {
            return;
        }
        var buffer = conn.ReceiveBuffer;
        byte[] payload;
        if (buffer[0] == 1)
        {
            payload = conn.Inflate(length - 1);
        }
        else
        {
            payload = buffer.AsSpan(1, length - 1).ToArray();
        }
        if (conn.StopReceiving)
        {
            return;
        }
        handler(new RTCMessage(payload));
    }

    /// <summary>One socket and everything its receive thread uses, so a late thread of a closed
    /// connection never shares buffers with the next one.</summary>
    private sealed class Connection(Socket? socket, long attempt, int maxFrameLength, Stream? source = null)
    {
        private readonly byte[] readAhead = new byte[ReceiveBufferUnit];
        private readonly byte[] scratch = new byte[InflateScratchSize];
        private int aheadStart;
        private int aheadEnd;
        private byte[] inflated = new byte[ReceiveBufferUnit];
        private volatile bool stopReceiving;

        public Socket Socket => socket ?? throw new InvalidOperationException("this connection reads from a stream");

        public long Attempt { get; } = attempt;

        public int MaxFrameLength { get; } = maxFrameLength;

        public byte[] Header { get; } = new byte[LengthPrefixSize];

        public byte[] ReceiveBuffer { get; private set; } = new byte[ReceiveBufferUnit];

        public Thread? ReceiveThread { get; set; }

        public bool StopReceiving => stopReceiving;

        public void Close()
        {
            stopReceiving = true;
            if (socket == null)
            {
                source?.Dispose();
                return;
            }
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Not connected yet, or already reset: closing is all that is left.
            }
            catch (ObjectDisposedException)
            {
            }
            try
            {
                Socket.Close();
            }
            catch (SocketException ex)
            {
                Logger.LogWarning($"game server: closing the socket failed ({ex.SocketErrorCode})");
            }
        }

        public void EnsureReceiveBuffer(int length)
        {
            if (length > ReceiveBuffer.Length)
            {
                ReceiveBuffer = new byte[RoundUp(length)];
            }
        }

        public void TrimBuffers()
        {
            if (ReceiveBuffer.Length > KeepBufferUpTo)
            {
                ReceiveBuffer = new byte[ReceiveBufferUnit];
            }
            if (inflated.Length > KeepBufferUpTo)
            {
                inflated = new byte[ReceiveBufferUnit];
            }
        }

        /// <summary>Fills <paramref name="target"/>[0..count); false when the peer closed or the socket died.</summary>
        public bool ReadExactly(byte[] target, int count)
        {
            var offset = 0;
            while (offset < count)
            {
                var buffered = aheadEnd - aheadStart;
                if (buffered > 0)
                {
                    var n = Math.Min(buffered, count - offset);
                    Buffer.BlockCopy(readAhead, aheadStart, target, offset, n);
                    aheadStart += n;
                    offset += n;
                    continue;
                }
                // A blocking read is the liveness check: it wakes with data, with 0 bytes when the
                // peer closed, or with an error for a dead or closed socket.
                if (stopReceiving)
                {
                    return false;
                }
                var missing = count - offset;
                if (missing >= readAhead.Length)
                {
                    // Large remainder: straight into the target, no second copy.
                    var got = Receive(target, offset, missing);
                    if (got == 0)
                    {
                        return false;
                    }
                    offset += got;
                    continue;
                }
                var read = Receive(readAhead, 0, readAhead.Length);
                if (read == 0)
                {
                    return false;
                }
                aheadStart = 0;
                aheadEnd = read;
            }
            return true;
        }

        private int Receive(byte[] target, int offset, int count) =>
            socket != null ? socket.Receive(target, offset, count, SocketFlags.None) : source!.Read(target, offset, count);

        /// <summary>Inflates the gzip data after the flag byte, capped at <see cref="MaxFrameLength"/>.</summary>
        /// <exception cref="InvalidDataException">Not valid gzip data.</exception>
        /// <exception cref="FrameTooLargeException">Inflates past the cap.</exception>
        public byte[] Inflate(int dataLength)
        {
            using var input = new MemoryStream(ReceiveBuffer, 1, dataLength, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            var total = 0;
            while (true)
            {
                var n = gzip.Read(scratch, 0, scratch.Length);
                if (n == 0)
                {
                    break;
                }
                if (n > MaxFrameLength - total)
                {
                    throw new FrameTooLargeException($"a gzip frame inflates past {MaxFrameLength} bytes");
                }
                if (total + n > inflated.Length)
                {
                    var grown = new byte[Math.Min(Math.Max(inflated.Length * 2L, total + n), MaxFrameLength)];
                    Buffer.BlockCopy(inflated, 0, grown, 0, total);
                    inflated = grown;
                }
                Buffer.BlockCopy(scratch, 0, inflated, total, n);
                total += n;
            }
            // The inflater stops quietly at the end of a truncated stream; a complete one ends
            // with its size modulo 2^32, so a cut-off frame shows here.
            if (dataLength < 18 || BinaryPrimitives.ReadUInt32LittleEndian(ReceiveBuffer.AsSpan(1 + dataLength - 4)) != (uint)total)
            {
                throw new InvalidDataException("the gzip stream is truncated");
            }
            return inflated.AsSpan(0, total).ToArray();
        }

        private static int RoundUp(int length) =>
            (int)Math.Min(((long)length + ReceiveBufferUnit - 1) / ReceiveBufferUnit * ReceiveBufferUnit, int.MaxValue);
    }
}
