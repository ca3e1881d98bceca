namespace Engine.Platform;

/// <summary>
/// One phone-side class as the bridge reaches it: static calls and static field reads by member
/// name. Implementations raise <see cref="PhoneBridgeException"/> for a member they do not have.
/// </summary>
public interface IPhoneClass
{
    /// <summary>Calls the static method <paramref name="method"/>; the result is null for a method without one.</summary>
    object? CallStatic(string method, object?[] args);

    /// <summary>Reads the static field <paramref name="field"/>.</summary>
    object? GetStatic(string field);
}
