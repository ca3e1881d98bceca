using Engine.Bundles;
using Engine.Diagnostics;

namespace Engine.Tests.Bundles;

/// <summary>No asset bundle loaded from start to end (unloaded at both), with every log line collected.</summary>
internal sealed class BundleScope : IDisposable
{
    private readonly IDisposable listen;

    public BundleScope()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        listen = LogSink.Listen(Logs.Add);
    }

    public List<LogEntry> Logs { get; } = [];

    public void Dispose()
    {
        listen.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
    }
}
