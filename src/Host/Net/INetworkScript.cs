namespace Host.Net;

/// <summary>
/// The script side of the message pump: the two script functions it calls. The network script
/// component supplies the real one (calls on its script table, table first); tests supply fakes.
/// Called on the main thread only, with no pump lock held.
/// </summary>
public interface INetworkScript
{
    /// <summary>"Receive": one received payload (at most one per frame).</summary>
    void Receive(byte[] message);

    /// <summary>"OnConnStateChanged": one connection state as its <see cref="ConnectState"/> value.</summary>
    void OnConnStateChanged(int state);
}
