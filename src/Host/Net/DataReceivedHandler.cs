namespace Host.Net;

/// <summary>Raised on the receive thread with one payload; handlers must be thread-safe and quick.</summary>
public delegate void DataReceivedHandler(RTCMessage message);
