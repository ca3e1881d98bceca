namespace Host.Net;

/// <summary>Raised on the thread that changed the state; handlers must be thread-safe.</summary>
public delegate void ConnectionStateChangedHandler(RealTimeClient sender, ConnectState state);
