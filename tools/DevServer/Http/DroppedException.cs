namespace DevServer.Http;

/// <summary>Thrown by a handler to cut the connection without finishing the answer.</summary>
public sealed class DroppedException : Exception
{
    public DroppedException()
        : base("connection dropped on purpose")
    {
    }
}
