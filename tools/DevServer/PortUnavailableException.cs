using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>A stand-in service could not listen on its loopback port (taken, or not bindable); the message names the port.</summary>
public sealed class PortUnavailableException : SocketException
{
    public PortUnavailableException(SocketError error, IPEndPoint endPoint)
        : base((int)error)
    {
        EndPoint = endPoint;
    }

    /// <summary>The address and port asked for.</summary>
    public IPEndPoint EndPoint { get; }

    public override string Message => "port " + EndPoint.Port + " on " + EndPoint.Address + ": " + base.Message;
}
