namespace Host.Net;

/// <summary>
/// The script side of the message pump: the two script functions it calls. Normally the pump's
/// bound script table answers them; a stand-in (tests, tools) can take its place. Called on the
/// main thread only, with no pump lock held.
/// </summary>
public interface INetworkScript
{
    /// <summary>"Receive": one received payload (at most one per frame).</summary>
    void Receive(byte[] message);

    /// <summary>"OnConnStateChanged": one connection state as its <see cref="ConnectState"/> value.</summary>
    void OnConnStateChanged(int state);
}
