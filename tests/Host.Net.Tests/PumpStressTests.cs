/*
 * Sends 100,000 messages of mixed size through the pump to an echoing server and checks that they
 * come back whole and in order. Size and content follow from the sequence number alone, so Make
 * builds a message and Matches later checks its echo without a copy being kept. The receive
 * callback counts echoes in expected, and the main loop sends against that count, ticking the rig
 * in between so that echoes are handed over.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using DevServer.Game;

namespace Host.Net.Tests;

[Collection(EngineLoopCollection.Name)]
public class PumpStressTests
{
    private const int Count = 100_000;
    private const int InFlight = 2_000;

    [Fact]
    public void HundredThousandMixedMessagesComeBackWhole()
    {
        using var server = new GameServer { RecordReceived = false };
        using var rig = new PumpRig();
        rig.Script.KeepMessages = false;
        rig.Pump.SetServerURL(server.Address);
        var next = 0;
        var expected = 0;
        string? fault = null;
        rig.Script.OnReceive = bytes =>
        {
            // The first mismatch is kept, while the count goes on regardless. The main loop sees
            // the fault and stops, so the report names the message where the order or content
            // first broke.
            if (fault == null && !Matches(expected, bytes))
            {
                fault = $"message {expected} came back wrong (length {bytes.Length}, seq {(bytes.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(bytes) : -1)})";
            }
            expected++;
        };
        rig.Send(Make(next++));
        PumpRig.WaitUntil(() => rig.Pump.SenderRunning, "the connection");

        var clock = Stopwatch.StartNew();
        while (expected < Count && fault == null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"stuck at {expected} of {Count}");
            // At most 2,000 messages are unanswered at a time: with 500 echoed, sending pauses
            // once next reaches 2,500.
            while (next < Count && next - expected < InFlight)
            {
                rig.Send(Make(next++));
            }
            rig.Tick();
        }
        Assert.Null(fault);
        Assert.Equal(Count, expected);
        // Nothing extra is waiting: no duplicates behind the last one.
        rig.Tick(10);
        Assert.Equal(Count, expected);
        Assert.Equal(0, rig.Pump.ReceiveQueueCount);
        Assert.Equal(Count, rig.Script.ReceiveCalls);
    }

    // Mostly small, some medium, a few above the receive buffer unit.
    private static int SizeOf(int seq)
    {
        // The product wraps as unsigned, and the shift leaves 24 bits, so the cast to int can't go
        // negative. Sizes run 4 to 255, 256 to 4,095 and 4,096 to 40,095; sequence 0 gives 4
        // bytes, the number alone.
        var h = (uint)seq * 2654435761u;
        var pick = h % 100;
        return pick switch
        {
            < 80 => 4 + (int)(h >> 8) % 252,
            < 98 => 256 + (int)(h >> 8) % 3840,
            _ => 4096 + (int)(h >> 8) % 36000,
        };
    }

    private static byte[] Make(int seq)
    {
        var bytes = new byte[SizeOf(seq)];
        BinaryPrimitives.WriteInt32BigEndian(bytes, seq);
        for (var i = 4; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(seq * 31 + i);
        }
        return bytes;
    }

    private static bool Matches(int seq, byte[] bytes)
    {
        // The length is compared first: SizeOf gives at least 4, so the header read can't run past
        // a short array.
        if (bytes.Length != SizeOf(seq) || BinaryPrimitives.ReadInt32BigEndian(bytes) != seq)
        {
            return false;
        }
        for (var i = 4; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)(seq * 31 + i))
            {
                return false;
            }
        }
        return true;
    }
}
