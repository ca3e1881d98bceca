namespace Host.Net;

/// <summary>Connection state of a game-server client. The values reach the scripts unchanged.</summary>
public enum ConnectState
{
    /// <summary>No socket, or the connect attempt ended without a connection.</summary>
    disconnected = 0,

    /// <summary>Connect in progress (host lookup or socket connect).</summary>
    connecting = 1,

    /// <summary>Connected; the receive thread runs.</summary>
    connected = 2,

    /// <summary>The connection broke (peer closed, read or send error, bad frame, failed lookup).</summary>
    connectFail = 3,

    /// <summary>A received frame could not be inflated; reading goes on.</summary>
    connectUnknown = 4,
}
