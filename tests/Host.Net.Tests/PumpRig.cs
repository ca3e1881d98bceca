using System.Diagnostics;
using Engine;
using Host.Core.Data;

namespace Host.Net.Tests;

/// <summary>A fresh frame loop with the pump on "Network" and a fake script.</summary>
internal sealed class PumpRig : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    public const float Frame = 1f / 64f;

    public PumpRig()
    {
        EngineLoop.Reset(manualRealtime: true);
        Network = new GameObject("Network");
        Pump = Network.AddComponent<NetworkProcessor>();
        Pump.Script = Script;
    }

    public GameObject Network { get; }

    public NetworkProcessor Pump { get; }

    public FakeScript Script { get; } = new();

    public static void WaitUntil(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Wait), $"timed out waiting for {what}");

    public void Send(byte[] bytes) => Pump.Send(new StringBytes(bytes));

    public void Tick(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Tick(dt);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, bounded in real time. A connect in
    /// progress is waited out in real time first: stepped frames outrun the clock, and the pump's
    /// connect timer would otherwise fire long before a real connect could finish.
    /// </summary>
    public void TickUntil(Func<bool> condition, string what, float dt = Frame)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Wait, $"timed out ticking for {what}");
            TickSettled(dt);
        }
    }

    /// <summary>One frame, after any connect in progress has finished in real time.</summary>
    public void TickSettled(float dt = Frame)
    {
        SpinWait.SpinUntil(() => Pump.CurrentClient?.State != ConnectState.connecting, Wait);
        EngineLoop.Tick(dt);
    }

    /// <summary>Sends nothing; ticks until the pump's client is connected and the script saw it.</summary>
    public void TickUntilConnected() =>
        TickUntil(() => Script.StateValues.Contains((int)ConnectState.connected), "connected");

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Network);
        EngineLoop.Reset(manualRealtime: true);
    }
}
