/*
 * Reads one connection's frames in a blocking loop: a 4-byte big-endian length, then that many
 * bytes, the first being a flag and the rest the payload. ReceiveLoop fills the connection's
 * buffers and Dispatch turns each frame into a message for the subscribers, on the same thread.
 * State changes carry the connection's attempt number, so a loop that outlives its connection
 * changes nothing.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Host.Core.Logging;

namespace Host.Net;

// RealTimeClient: the receive loop of a connection and the hand-over of each frame.
public sealed partial class RealTimeClient
{
    /// <summary>
    /// Runs the receive loop on this thread over the bytes of <paramref name="source"/> as if a
    /// server had sent them, until they end: frames reach <see cref="DataReceivedEvent"/>, bad
    /// ones are logged as from a socket. The connection state is not touched. For replaying
    /// captured or generated traffic.
    /// </summary>
    internal void ReceiveFrom(Stream source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // One below the current attempt, for example 2 while the client is at 3, so Change refuses
        // every report from this loop.
        var attempt = (Volatile.Read(ref stateWord) >> AttemptShift) - 1;
        ReceiveLoop(new Connection(null, attempt, MaxFrameLength, source));
    }

    /// <summary>
    /// Changes only the state; the socket stays with the connection until a later Connect or
    /// Disconnect closes it.
    /// </summary>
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
                // The length counts the flag byte, so 1 is valid but carries no payload, and
                // Dispatch skips it.
                if (length <= 0 || length > conn.MaxFrameLength)
                {
                    if (!conn.StopReceiving)
                    {
                        Logger.LogError($"game server: frame length {length} outside 1..{conn.MaxFrameLength}; connection ended");
                    }
                    Fail(conn);
                    return;
                }
                // Rounds up to whole units: 70000 bytes need 81920, which TrimBuffers then drops
                // for being above 65536.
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
                // The bad frame was read whole, so the next prefix still lines up and the loop
                // goes on; sending stops, since it requires connected.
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
                // Exceptions from a DataReceivedEvent handler also arrive here unless an earlier
                // clause matches, and end the loop.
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
            // Copied because the next frame overwrites the receive buffer while a handler may
            // still hold the payload.
            payload = buffer.AsSpan(1, length - 1).ToArray();
        }
        if (conn.StopReceiving)
        {
            return;
        }
        handler(new RTCMessage(payload));
    }
}
