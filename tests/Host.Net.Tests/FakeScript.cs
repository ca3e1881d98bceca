using Engine;

namespace Host.Net.Tests;

/// <summary>Stands in for the network script: records each call with its frame and clock.</summary>
internal sealed class FakeScript : INetworkScript
{
    public readonly List<(int Frame, double Time, byte[] Bytes)> Received = [];
    public readonly List<(int Frame, double Time, int State)> States = [];

    public Action<byte[]>? OnReceive { get; set; }

    /// <summary>When false, messages are only counted and handed to <see cref="OnReceive"/>.</summary>
    public bool KeepMessages { get; set; } = true;

    public int ReceiveCalls { get; private set; }

    public int[] StateValues => States.Select(s => s.State).ToArray();

    public void Receive(byte[] message)
    {
        ReceiveCalls++;
        if (KeepMessages)
        {
            Received.Add((Time.frameCount, Time.unscaledTimeAsDouble, message));
        }
        OnReceive?.Invoke(message);
    }

    public void OnConnStateChanged(int state) => States.Add((Time.frameCount, Time.unscaledTimeAsDouble, state));
}
