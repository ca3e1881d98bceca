using Host.Net;
using Host.Script;

namespace Host.Boot.Launch;

/// <summary>
/// The network script on "Network": binds "Network/NetworkManager" with the message pump in its
/// field "network" (set before the script's "Awake") and passes the pump's deliveries to the
/// table's "Receive" and "OnConnStateChanged". Main thread only.
/// </summary>
public sealed class LuaNetworkScript : LuaBehaviourBase, INetworkScript
{
    /// <summary>The network script's key.</summary>
    public const string ScriptKey = "Network/NetworkManager";

    private LuaHandle? receiveFn;
    private LuaHandle? stateFn;

    public LuaNetworkScript() => lua = ScriptKey;

    /// <inheritdoc/>
    public void Receive(byte[] message) => luaTable?.Call(receiveFn, message);

    /// <inheritdoc/>
    public void OnConnStateChanged(int state) => luaTable?.Call(stateFn, state);

    protected override void OnTableCreated(MyLuaTable table)
    {
        table.SetValue("network", GetComponent<NetworkProcessor>());
        receiveFn = table.GetFunction("Receive");
        stateFn = table.GetFunction("OnConnStateChanged");
    }
}
