namespace Engine.Platform;

/// <summary>A phone-bridge call failed: unknown class or member, the class raised, or the result has the wrong type.</summary>
public sealed class PhoneBridgeException : Exception
{
    public PhoneBridgeException(string message)
        : base(message)
    {
    }

    public PhoneBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
