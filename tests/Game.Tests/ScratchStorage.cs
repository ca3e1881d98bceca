using Engine;
using Engine.Platform;

namespace Game.Tests;

/// <summary>A fresh storage folder for one test, with the engine reset when it starts and when it ends.</summary>
internal sealed class ScratchStorage : IDisposable
{
    private readonly string folder;

    public ScratchStorage(string prefix)
    {
        folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Application.SetStorageFolder(folder);
        EngineLoop.Reset();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Application.SetStorageFolder(null);
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
