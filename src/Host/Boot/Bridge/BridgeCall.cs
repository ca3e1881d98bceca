namespace Host.Boot.Bridge;

/// <summary>One call the desktop stand-in received: class, member ("field:" prefix for field reads) and arguments.</summary>
public sealed record BridgeCall(string ClassName, string Member, IReadOnlyList<object?> Args);
