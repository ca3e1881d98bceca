using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using Host.Core.Logging;

namespace Host.Net;

// RealTimeClient: one socket and its frame reader: the read-ahead buffer, exact reads, gzip inflation.
public sealed partial class RealTimeClient
{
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
            // with the size and checksum of its last member, so a cut-off frame shows here.
            if (dataLength < 18 || !EndsWithLastMember(ReceiveBuffer.AsSpan(1, dataLength), inflated.AsSpan(0, total)))
            {
                throw new InvalidDataException("the gzip stream is truncated");
            }
            return inflated.AsSpan(0, total).ToArray();
        }

        // The trailer of the last member: its CRC-32 and size modulo 2^32. A stream of one member
        // covers all of the output; with several, the last one covers the output's tail.
        private static bool EndsWithLastMember(ReadOnlySpan<byte> data, ReadOnlySpan<byte> output)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
            if (size == (uint)output.Length)
            {
                return true;
            }
            // An empty last member is not taken: a cut inside a run of zeros would pass as one.
            return size > 0 && size < (uint)output.Length
                && System.IO.Hashing.Crc32.HashToUInt32(output[^(int)size..]) == BinaryPrimitives.ReadUInt32LittleEndian(data[^8..]);
        }

        private static int RoundUp(int length) =>
            (int)Math.Min(((long)length + ReceiveBufferUnit - 1) / ReceiveBufferUnit * ReceiveBufferUnit, int.MaxValue);
    }
}
