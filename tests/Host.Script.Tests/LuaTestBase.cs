using System.Text;
using Engine;
using Engine.Diagnostics;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>Script bundles held in memory: bundle name → (asset path → text).</summary>
internal sealed class FakeBundles : ILuaBundleSource
{
    private readonly Dictionary<string, List<(string Path, byte[] Bytes)>> bundles = new(StringComparer.OrdinalIgnoreCase);

    public List<string> Loaded { get; } = [];

    public List<string> Unloaded { get; } = [];

    public Action<string>? OnLoad { get; set; }

    public FakeBundles Add(string bundle, string path, string text)
    {
        if (!bundles.TryGetValue(bundle, out var list))
        {
            bundles[bundle] = list = [];
        }
        list.Add((path, Encoding.UTF8.GetBytes(text)));
        return this;
    }

    public IReadOnlyList<string>? LoadBundleByName(string bundleName)
    {
        if (!bundles.TryGetValue(bundleName, out var list))
        {
            return null;
        }
        Loaded.Add(bundleName);
        OnLoad?.Invoke(bundleName);
        return list.Select(a => a.Path).ToArray();
    }

    public byte[]? LoadTextBytes(string bundleName, string assetName) =>
        bundles[bundleName].Last(a => a.Path == assetName).Bytes;

    public void UnloadBundleByName(string bundleName) => Unloaded.Add(bundleName);
}

/// <summary>Resets the shared manager around each test and offers small helpers.</summary>
public abstract class LuaTestBase : IDisposable
{
    private protected readonly LogCapture log = new();
    private protected readonly FakeBundles bundles = new();

    protected LuaTestBase()
    {
        EngineLoop.Reset();
        Manager.DestroyLuaState();
        Manager.ClearGlobalValues();
        Manager.BundleSource = bundles;
    }

    protected static LuaManager Manager => LuaManager.Instance;

    /// <summary>Runs Lua source and returns its first result converted by the binding.</summary>
    protected static object? Eval(string source)
    {
        using var fn = Manager.DoFunction(Encoding.UTF8.GetBytes("return function() " + source + " end"), "eval");
        Assert.NotNull(fn);
        var state = Manager.GetMainState();
        var result = state.CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out var error);
        Assert.Null(error);
        return result;
    }

    /// <summary>Starts the state and initiates it with the given bundles queued first.</summary>
    protected static void StartAndInitiate(params string[] queued)
    {
        foreach (var b in queued)
        {
            Manager.LoadLuaBundle(b);
        }
        Manager.StartInit();
        EngineLoop.Tick(0.02f);
        Assert.True(Manager.CanLoad);
        Manager.Initiate();
    }

    public virtual void Dispose()
    {
        log.Dispose();
        Manager.DestroyLuaState();
        Manager.BundleSource = null;
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
