namespace Host.Boot.SignOn;

/// <summary>What the boot object asks of the Lua manager. Main thread.</summary>
public interface ILuaStartup
{
    /// <summary>Starts the Lua state; nothing when it is started or starting.</summary>
    void StartInit();

    /// <summary>Forgets the start-up globals collected so far.</summary>
    void ClearGlobalValues();

    /// <summary>Adds a start-up global, pushed in insertion order when the state loads.</summary>
    void AddGlobalValue(string name, string value);

    /// <summary>Ends the Lua state.</summary>
    void DestroyLuaState();
}
