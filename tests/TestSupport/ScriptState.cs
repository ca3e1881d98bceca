using System.Text;
using Engine;
using Host.Script;

namespace TestSupport;

/// <summary>
/// A fresh Lua state with the given bindings (besides the script host's own), ready to run code;
/// disposing it ends the state and takes the bindings out again.
/// </summary>
public sealed class ScriptState : IDisposable
{
    private readonly (string Owner, Action<LuaBinder> Bind)[] bindings;

    public ScriptState(params (string Owner, Action<LuaBinder> Bind)[] bindings)
    {
        this.bindings = bindings;
        LuaManager.Instance.DestroyLuaState();
        foreach (var (owner, bind) in bindings)
        {
            LuaBindings.Register(owner, bind);
        }
        LuaManager.Instance.StartInit();
        EngineLoop.Tick(0.02f);
        if (!LuaManager.Instance.CanLoad)
        {
            throw new InvalidOperationException("The Lua state did not start.");
        }
        LuaManager.Instance.Initiate();
    }

    /// <summary>
    /// Runs <paramref name="source"/> as a function body in the main state, loaded as chunk
    /// <paramref name="chunk"/>: its first result, or the script's error.
    /// </summary>
    public static (object? Result, LuaScriptError? Error) Run(string source, string chunk = "test")
    {
        using var fn = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() " + source + " end"), chunk);
        if (fn == null)
        {
            throw new InvalidOperationException("Does not compile: " + source);
        }
        var result = LuaManager.Instance.GetMainState().CallMethod(fn, LuaHandle.Empty, null, null, null, null, out var error);
        return (result, error);
    }

    /// <summary>As <see cref="Run"/>, and a script error fails the test.</summary>
    public static object? Eval(string source, string chunk = "test")
    {
        var (result, error) = Run(source, chunk);
        Assert.Null(error);
        return result;
    }

    public void Dispose()
    {
        LuaManager.Instance.DestroyLuaState();
        foreach (var (owner, _) in bindings)
        {
            LuaBindings.Unregister(owner);
        }
    }
}
