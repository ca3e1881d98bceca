/*
 * Exchanges length-prefixed messages over one loopback socket, with a locked queue on each side
 * between the main thread and a background thread. Send queues a payload and wakes SendLoop, which
 * frames the waiting payloads and writes them in batches. ReceiveLoop cuts the incoming bytes into
 * payloads, and Update hands at most one of them per call to Script. Open connects and starts both
 * threads; Close ends them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;
using Host.Net;

namespace Bench.Net;

/// <summary>
/// The baseline of the net benchmarks: what the message pump does, written plainly over one socket
/// with the client's options. The same threads (a sender woken per message with the same spin, a
/// receive thread, delivery on the main thread one message per frame) and the same write batching
/// (up to 64 messages or 16 KiB per write); no connection states, no reconnects, no size caps.
/// </summary>
internal sealed class PlainPump : Behaviour
{
    private const int BatchCount = 64;
    private const int BatchBytes = 16384;

    private readonly Queue<byte[]> sendQueue = new();
    private readonly Queue<byte[]> receiveQueue = new();
    private readonly ManualResetEventSlim wake = new(true, 1000);
    private readonly byte[] scratch = new byte[BatchBytes];
    private Socket? socket;
    private volatile bool running;
    /// <summary>
    /// Holds the count of receiveQueue, written under that queue's lock but read without it, so a
    /// frame with nothing waiting takes no lock.
    /// </summary>
    private int receiveWaiting;

    public INetworkScript? Script { get; set; }

    public void Open(int port)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = RealTimeClient.SendBufferSize,
        };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        // Must be true before the threads start, since both loops test it first and would return
        // at once.
        running = true;
        new Thread(SendLoop) { IsBackground = true, Name = "plain sender" }.Start();
        new Thread(ReceiveLoop) { IsBackground = true, Name = "plain receiver" }.Start();
    }

    /// <summary>
    /// Queues the array itself, not a copy, so its content must stay unchanged until it is written.
    /// The same array may be queued many times.
    /// </summary>
    public void Send(byte[] payload)
    {
        lock (sendQueue)
        {
            sendQueue.Enqueue(payload);
        }
        wake.Set();
    }

    /// <summary>
    /// Setting the event gets a waiting sender to look at running again, and closing the socket
    /// makes a blocked Receive throw, which the catch in ReceiveLoop turns into a normal exit.
    /// </summary>
    public void Close()
    {
        running = false;
        wake.Set();
        socket?.Close();
    }

    protected override void Update()
    {
        byte[]? message = null;
        if (Volatile.Read(ref receiveWaiting) > 0)
        {
            lock (receiveQueue)
            {
                receiveQueue.TryDequeue(out message);
                Volatile.Write(ref receiveWaiting, receiveQueue.Count);
            }
        }
        if (message != null)
        {
            // Called outside the lock, so the receive thread can keep queueing while the script
            // runs.
            Script?.Receive(message);
        }
    }

    private void SendLoop()
    {
        var batch = new List<byte[]>(BatchCount);
        try
        {
            while (running)
            {
                // Reset comes before the queue is read: a Send after this point sets the event
                // again, so the Wait below returns instead of sleeping on a queued message.
                wake.Reset();
                lock (sendQueue)
                {
                    var bytes = 0;
                    while (bytes < BatchBytes && batch.Count < BatchCount && sendQueue.TryDequeue(out var m))
                    {
                        batch.Add(m);
                        bytes += m.Length;
                    }
                }
                if (batch.Count == 0)
                {
                    wake.Wait();
                    continue;
                }
                var used = 0;
                foreach (var m in batch)
                {
                    // The byte limit above counts payloads without their 4-byte lengths, so a
                    // batch can outgrow scratch. Sixteen 1,024-byte payloads frame to 16,448
                    // bytes: fifteen (15,420) go out here and the last one in the write after the
                    // loop.
                    if (used + 4 + m.Length > scratch.Length && used > 0)
                    {
                        WriteAll(scratch, used);
                        used = 0;
                    }
                    BinaryPrimitives.WriteInt32BigEndian(scratch.AsSpan(used), m.Length);
                    m.CopyTo(scratch, used + 4);
                    used += 4 + m.Length;
                }
                WriteAll(scratch, used);
                batch.Clear();
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Closed.
        }
    }

    // Reads what the socket has into one buffer and takes every whole frame out of it (the client
    // reads through a read-ahead buffer of the same size).
    private void ReceiveLoop()
    {
        var input = new byte[RealTimeClient.ReceiveBufferUnit];
        var start = 0;
        var end = 0;
        try
        {
            while (running)
            {
                if (end == input.Length)
                {
                    // Unread bytes lie between start and end. With start at 0 a single unfinished
                    // frame fills the buffer, so it must grow; otherwise moving the rest to the
                    // front makes room.
                    if (start == 0)
                    {
                        Array.Resize(ref input, input.Length * 2);
                    }
                    else
                    {
                        Buffer.BlockCopy(input, start, input, 0, end - start);
                        end -= start;
                        start = 0;
                    }
                }
                var n = socket!.Receive(input, end, input.Length - end, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }
                end += n;
                while (end - start >= 4)
                {
                    // The length counts what follows it: one flag byte, skipped here, and the
                    // payload. A 64-byte payload arrives as length 65 in a 69-byte frame, with its
                    // content from start + 5.
                    var length = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(start));
                    if (end - start - 4 < length)
                    {
                        break;
                    }
                    var payload = input.AsSpan(start + 5, length - 1).ToArray();
                    start += 4 + length;
                    lock (receiveQueue)
                    {
                        receiveQueue.Enqueue(payload);
                        Volatile.Write(ref receiveWaiting, receiveQueue.Count);
                    }
                }
                if (start == end)
                {
                    start = end = 0;
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Closed.
        }
    }

    private void WriteAll(byte[] bytes, int count)
    {
        // Send may take only part of the bytes, so it repeats from where the last call stopped.
        for (var off = 0; off < count;)
        {
            off += socket!.Send(bytes, off, count - off, SocketFlags.None);
        }
    }
}
