namespace Host.Content.Res;

/// <summary>What the resource manager asks of the Lua manager. Main thread only.</summary>
public interface IScriptHost
{
    /// <summary>True once the Lua state is ready for <see cref="Initiate"/>.</summary>
    bool CanLoad { get; }

    /// <summary>Pushes the start-up globals and loads the queued script bundles.</summary>
    void Initiate();

    /// <summary>Takes a script bundle: queued before <see cref="Initiate"/>, copied and unloaded after.</summary>
    void LoadLuaBundle(string bundle);

    /// <summary>A full garbage collection of the Lua state.</summary>
    void LuaGC();
}
