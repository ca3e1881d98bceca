using System.Text;
using Host.Script;

namespace TestSupport;

/// <summary>Runs bits of script on the main Lua state, for tests of what scripts see. Main thread.</summary>
public static class LuaSnippet
{
    /// <summary>
    /// Runs <paramref name="source"/> as the body of a function, loaded as chunk <paramref name="chunk"/>:
    /// its first result as the binding converts it, and the script error, if there was one.
    /// </summary>
    public static (object? Result, LuaScriptError? Error) Try(string source, string chunk)
    {
        using var fn = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() " + source + " end"), chunk);
        Assert.NotNull(fn);
        var result = LuaManager.Instance.GetMainState().CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out var error);
        return (result, error);
    }

    /// <summary>As <see cref="Try"/>, and a script error fails the test.</summary>
    public static object? Eval(string source, string chunk)
    {
        var (result, error) = Try(source, chunk);
        Assert.Null(error);
        return result;
    }
}
