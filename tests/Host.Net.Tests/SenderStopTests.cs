/*
 * Stops or reconnects the pump at exact points in its sender thread, which timing alone could not
 * hit reliably. SenderStepHook is called with the step the sender has reached, and a hook calls
 * Clear or ReConnect from there. An armed flag, changed by interlocked operations because two
 * threads use it, makes that happen once. The tests then watch what reaches the server and whether
 * the sender threads end.
 */
using DevServer.Game;

namespace Host.Net.Tests;

/// <summary>The sender thread at the moments a teardown can catch it.</summary>
[Collection(EngineLoopCollection.Name)]
public class SenderStopTests
{
    [Fact]
    public void SenderStoppedJustBeforeItRearmsStillEnds()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        var waits = 0;
        // Goes from 0 to 1 when the test arms the hook and to 2 when the hook has fired.
        // CompareExchange returns the old value, so one Rearm step alone can see the 1 and call
        // Clear.
        var armed = 0;
        rig.Pump.SenderStepHook = step =>
        {
            if (step == NetworkProcessor.SenderStep.Wait)
            {
                Interlocked.Increment(ref waits);
            }
            else if (step == NetworkProcessor.SenderStep.Rearm && Interlocked.CompareExchange(ref armed, 2, 1) == 1)
            {
                // The stop's wake-up lands before the sender clears its event.
                rig.Pump.Clear();
            }
        };
        rig.Pump.SetServerURL(server.Address);
        rig.Send([1]);
        rig.TickUntil(() => rig.Script.Received.Count == 1, "the echo");
        // The sender must have reached its wait before the hook is armed. The next Send then wakes
        // it, and it passes through Rearm with the stop set to strike there.
        PumpRig.WaitUntil(() => Volatile.Read(ref waits) > 0, "the sender to park");
        Volatile.Write(ref armed, 1);
        rig.Send([2]);
        PumpRig.WaitUntil(() => Volatile.Read(ref armed) == 2, "the stop");
        // If clearing the event also wiped out the stop's wake-up, the sender would park again for
        // good and this wait would run out.
        PumpRig.WaitUntil(() => NetworkProcessor.LiveSenders == 0, "the stopped sender to end");
    }

    [Fact]
    public void MessagesTakenByASenderWhoseConnectionWentAwayLeaveOnTheNextConnection()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        // The first message has to reach the server before the hook is set; otherwise its own
        // Write step could set off the reconnect.
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out var first));
        Assert.Equal([0], first);
        var armed = 1;
        rig.Pump.SenderStepHook = step =>
        {
            // Exchange lets the first Write alone reconnect. The replacement sender's writes pass
            // through here too and would otherwise keep tearing connections down.
            if (step == NetworkProcessor.SenderStep.Write && Interlocked.Exchange(ref armed, 0) == 1)
            {
                // The connection goes away between taking the messages and writing them.
                rig.Pump.ReConnect();
            }
        };
        for (byte i = 1; i <= 5; i++)
        {
            rig.Send([i]);
        }
        // Messages already taken from the queue must go out ahead of those still in it, so the
        // order 1 to 5 survives the reconnect with nothing lost or doubled.
        for (byte i = 1; i <= 5; i++)
        {
            Assert.True(server.TryTakeReceived(PumpRig.Wait, out var got), $"message {i} never arrived");
            Assert.Equal([i], got);
        }
        Assert.Equal(2, server.AcceptedCount);
    }

    [Fact]
    public void MessagesTakenBeforeAClearAreNotSentAfterIt()
    {
        using var server = new GameServer { Echo = EchoMode.None };
        using var rig = new PumpRig();
        rig.Pump.SetServerURL(server.Address);
        rig.Send([0]);
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out _));
        var armed = 1;
        rig.Pump.SenderStepHook = step =>
        {
            if (step == NetworkProcessor.SenderStep.Write && Interlocked.Exchange(ref armed, 0) == 1)
            {
                rig.Pump.Clear();
            }
        };
        rig.Send([1]);
        PumpRig.WaitUntil(() => Volatile.Read(ref armed) == 0, "the clear");
        // Once the stopped sender has ended it can't write any more, so the queue count and the
        // next arrival are final evidence.
        PumpRig.WaitUntil(() => NetworkProcessor.LiveSenders == 0, "the stopped sender to end");
        Assert.Equal(0, rig.Pump.SendQueueCount);
        rig.Send([2]);
        Assert.True(server.TryTakeReceived(PumpRig.Wait, out var got));
        // The server sees 2 next, so message 1 was discarded with the clear rather than carried
        // over as in a reconnect.
        Assert.Equal([2], got);
    }
}
