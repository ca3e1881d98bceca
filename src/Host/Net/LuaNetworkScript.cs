using Host.Script;

namespace Host.Net;

/// <summary>
/// The pump's script calls through the Lua manager: the global functions "Receive" (the payload
/// as a Lua string of the exact bytes) and "OnConnStateChanged" (the state as an integer). Script
/// errors are logged by the manager; a missing function is skipped. Main thread only.
/// </summary>
public sealed class LuaNetworkScript(LuaManager manager) : INetworkScript
{
    /// <summary>Name of the script function that gets each received message.</summary>
    public const string ReceiveFunction = "Receive";

    /// <summary>Name of the script function that gets each connection state.</summary>
    public const string StateFunction = "OnConnStateChanged";

    /// <inheritdoc />
    public void Receive(byte[] message) => manager.CallMyFuntion(ReceiveFunction, message);

    /// <inheritdoc />
    public void OnConnStateChanged(int state) => manager.CallMyFuntion(StateFunction, state);
}
