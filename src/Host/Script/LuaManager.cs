using Engine;
using Host.Core.Logging;
using KeraLua;

namespace Host.Script;

/// <summary>
/// Owns the game's single Lua state and the scripts it runs: keeps script bytes in memory by key,
/// answers <c>require</c> from them, starts the state, pushes the start-up globals, calls global
/// functions by name and tears the state down for a restart. Main thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The one state lives as long as the process; Restart disposes it and makes the next.")]
public sealed class LuaManager
{
    /// <summary>The folder of a bundle asset path under which script keys start.</summary>
    public const string ScriptFolderMarker = "lua2/";

    private readonly List<string> pendingBundles = [];
    private readonly Dictionary<string, LuaHandle> functionCache = new(StringComparer.Ordinal);
    private State state;
    private bool inited;
    private Dictionary<string, byte[]>? scripts;
    private OrderedDictionary<string, string>? globalValues;
    private LuaState mainState;
    private int generation;

    private LuaManager()
    {
        mainState = new LuaState();
        mainState.InstallLoader(ReadModule);
    }

    /// <summary>Start-up state of the Lua state.</summary>
    public enum State
    {
        Unknown = 0,
        InitLuaState = 1,
        FinishLuaState = 2,
    }

    /// <summary>The single manager, created on first use and never replaced.</summary>
    public static LuaManager Instance { get; } = new();

    /// <summary>Where script bundles are read from; set by the bundle manager before scripts load.</summary>
    public ILuaBundleSource? BundleSource { get; set; }

    /// <summary>The current start-up state.</summary>
    public State CurrentState => state;

    /// <summary>True once the state is ready; false again after <see cref="DestroyLuaState"/>.</summary>
    public bool Inited => inited;

    /// <summary>True when the state is ready for <see cref="Initiate"/> and scripts.</summary>
    public bool CanLoad => state == State.FinishLuaState;

    /// <summary>
    /// The script key of a bundle asset path: the part after the first "lua2/" up to the last "."
    /// (assets/x/lua2/game/main.bytes → game/main).
    /// </summary>
    public static string ScriptKey(string assetPath)
    {
        int at = assetPath.IndexOf(ScriptFolderMarker, StringComparison.Ordinal);
        int start = at < 0 ? 0 : at + ScriptFolderMarker.Length;
        int dot = assetPath.LastIndexOf('.');
        int end = dot >= start ? dot : assetPath.Length;
        return assetPath[start..end];
    }

    /// <summary>
    /// Starts the Lua state: binds the registered host classes now and reports completion
    /// (<see cref="State.FinishLuaState"/>) at the start of the next frame. Does nothing while
    /// starting or once ready.
    /// </summary>
    public void StartInit()
    {
        if (inited || state == State.InitLuaState)
        {
            return;
        }
        if (!mainState.HasLoader)
        {
            mainState.InstallLoader(ReadModule);
        }
        state = State.InitLuaState;
        Logger.Log("Start init LuaState");
        mainState.CallLimit = ScriptSettings.CallLimit();
        LuaBindings.BindAll(new LuaBinder(mainState));
        // Completion is reported at the start of the next frame, as an asynchronous binding would;
        // a restart in between makes it stale.
        int started = generation;
        MainThread.Post(() => FinishStart(started));
    }

    /// <summary>Adds a start-up global, pushed as a Lua string by <see cref="Initiate"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="name"/> was added already (clear first).</exception>
    public void AddGlobalValue(string name, string value)
    {
        globalValues ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        globalValues.Add(name, value);
    }

    /// <summary>Empties the start-up globals.</summary>
    public void ClearGlobalValues() => globalValues?.Clear();

    /// <summary>
    /// Pushes the start-up globals in insertion order, creates the script store and loads the
    /// queued script bundles. Once per state, after <see cref="CanLoad"/> became true.
    /// </summary>
    public void Initiate()
    {
        Logger.Log("LuaManager Initiate");
        if (globalValues != null)
        {
            foreach (var (name, value) in globalValues)
            {
                mainState.SetGlobal(name, value);
            }
        }
        // A second call must not throw away scripts already loaded into this state.
        scripts ??= new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        var queued = pendingBundles.ToArray();
        pendingBundles.Clear();
        foreach (var name in queued)
        {
            LoadLuaBundle(name);
        }
    }

    /// <summary>Before <see cref="Initiate"/> queues the bundle; after, copies its scripts into memory and unloads it.</summary>
    public void LoadLuaBundle(string bundleName)
    {
        if (scripts == null)
        {
            pendingBundles.Add(bundleName);
            return;
        }
        var source = BundleSource;
        var assets = source?.LoadBundleByName(bundleName);
        if (source == null || assets == null)
        {
            Logger.LogError("No lua bundle for " + bundleName);
            return;
        }
        try
        {
            foreach (var asset in assets)
            {
                var bytes = source.LoadTextBytes(bundleName, asset);
                if (bytes != null)
                {
                    scripts[ScriptKey(asset)] = bytes;
                }
            }
        }
        finally
        {
            source.UnloadBundleByName(bundleName);
        }
    }

    /// <summary>The script's bytes, or null (logged "No lua in bundle: " + key).</summary>
    public byte[]? GetBytes(string key)
    {
        if (scripts != null && scripts.TryGetValue(key, out var bytes))
        {
            return bytes;
        }
        Logger.LogError("No lua in bundle: " + key);
        return null;
    }

    /// <summary>Runs the script <paramref name="key"/> and returns the table it returns (caller owns it), or null.</summary>
    public LuaHandle? Fetch(string key)
    {
        var bytes = GetBytes(key);
        if (bytes == null)
        {
            Logger.LogError("No lua: " + key);
            return null;
        }
        return DoTable(bytes, key);
    }

    /// <summary>Runs a chunk; returns its result when that is a table (caller owns it), else null.</summary>
    public LuaHandle? DoTable(byte[] bytes, string chunkName) =>
        Do(bytes, chunkName, LuaType.Table, "Failed to do LuaState.DoTable: ");

    /// <summary>Runs a chunk; returns its result when that is a function (caller owns it), else null.</summary>
    public LuaHandle? DoFunction(byte[] bytes, string chunkName) =>
        Do(bytes, chunkName, LuaType.Function, "Failed to do LuaState.DoFunction: ");

    /// <summary>The global function <paramref name="name"/>, or an empty handle (caller owns it).</summary>
    public LuaHandle GetFunction(string name) => mainState.GetGlobalFunction(name);

    /// <summary>
    /// Calls the global function <paramref name="name"/> with converted arguments, result dropped.
    /// A missing function is remembered and skipped until <see cref="DestroyLuaState"/>.
    /// </summary>
    public void CallMyFuntion(string name, params object?[]? args) =>
        Report(mainState.CallArgs(Lookup(name), args), name);

    /// <summary>Allocation-free form for per-frame calls without arguments.</summary>
    public void CallMyFuntion(string name) => Report(mainState.Call(Lookup(name)), name);

    /// <summary>Allocation-free form (numbers, bools, strings and handles) with one argument.</summary>
    public void CallMyFuntion<T1>(string name, T1 a1) => Report(mainState.Call(Lookup(name), a1), name);

    /// <summary>Allocation-free form with two arguments.</summary>
    public void CallMyFuntion<T1, T2>(string name, T1 a1, T2 a2) => Report(mainState.Call(Lookup(name), a1, a2), name);

    /// <summary>Allocation-free form with three arguments.</summary>
    public void CallMyFuntion<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) =>
        Report(mainState.Call(Lookup(name), a1, a2, a3), name);

    /// <summary>A full garbage collection of the main state.</summary>
    public void LuaGC() => mainState.CollectGarbage();

    /// <summary>The main state.</summary>
    public LuaState GetMainState() => mainState;

    /// <summary>
    /// Closes the state and replaces it with a fresh, unstarted one; drops the scripts, the queued
    /// bundles and the function cache. The start-up globals are kept.
    /// </summary>
    public void DestroyLuaState()
    {
        generation++;
        foreach (var handle in functionCache.Values)
        {
            handle.Dispose();
        }
        functionCache.Clear();
        mainState.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        mainState = new LuaState();
        scripts = null;
        pendingBundles.Clear();
        state = State.Unknown;
        inited = false;
    }

    private void FinishStart(int started)
    {
        if (started != generation || state != State.InitLuaState)
        {
            return;
        }
        state = State.FinishLuaState;
        inited = true;
        Logger.Log("Finish init LuaState");
    }

    private LuaHandle Lookup(string name)
    {
        if (!functionCache.TryGetValue(name, out var handle))
        {
            handle = mainState.GetGlobalFunction(name);
            functionCache[name] = handle;
        }
        return handle;
    }

    private LuaHandle? Do(byte[] bytes, string chunkName, LuaType wanted, string failure)
    {
        var result = mainState.DoChunk(bytes, chunkName, wanted, out var error);
        if (error != null)
        {
            Logger.LogError(failure + chunkName + "\n" + error);
        }
        return result;
    }

    private byte[]? ReadModule(string key) => GetBytes(key);

    private static void Report(LuaScriptError? error, string name)
    {
        if (error != null)
        {
            Logger.LogError("Lua error in " + name + ": " + error);
        }
    }
}
