namespace Host.Net;

/// <summary>A received frame or its inflated payload is above the accepted cap.</summary>
internal sealed class FrameTooLargeException(string message) : Exception(message)
{
}
