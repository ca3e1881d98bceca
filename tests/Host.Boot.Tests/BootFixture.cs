/*
 * Gives a test its own storage, settings and key folders under the temp directory and points the
 * process-wide statics at them. The constructor sets the folders before resetting BaseDefine,
 * because that reset reads what is stored. Log entries are collected until Dispose, which detaches
 * the statics and deletes the folder.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Host.Boot.Security;

namespace Host.Boot.Tests;

/// <summary>A fresh storage folder, settings store, key folder and bridge for one test.</summary>
public sealed class BootFixture : IDisposable
{
    private readonly IDisposable logSubscription;

    public BootFixture(double roleDraw = 0.25)
    {
        Root = Path.Combine(Path.GetTempPath(), "gh-boot-" + Guid.NewGuid().ToString("N"));
        Storage = Path.Combine(Root, "storage");
        Keys = new FileKeyProvider(Path.Combine(Root, "keys"));
        Engine.EngineLoop.Reset();
        Application.SetStorageFolder(Storage);
        BaseDefine.KeyProvider = Keys;
        BaseDefine.Reset(() => roleDraw);
        logSubscription = LogSink.Listen(e =>
        {
            // Entries can be written from other threads, so adding and reading share this lock.
            lock (Log)
            {
                Log.Add(e);
            }
        });
    }

    public string Root { get; }

    public string Storage { get; }

    public FileKeyProvider Keys { get; }

    public List<LogEntry> Log { get; } = [];

    public string StorageFile(string name) => Path.Combine(Storage, name);

    public string AllLogText()
    {
        lock (Log)
        {
            return string.Join("\n", Log.Select(e => e.Message));
        }
    }

    /// <summary>Starts a new "launch": statics set up again from what is on disk.</summary>
    public void Relaunch(double roleDraw = 0.75)
    {
        // The store is reopened first; otherwise Reset would still see values that were never
        // saved. KeyProvider is left as it is.
        Settings.Reopen();
        BaseDefine.Reset(() => roleDraw);
    }

    public void Dispose()
    {
        logSubscription.Dispose();
        Application.SetStorageFolder(null);
        Engine.EngineLoop.Reset();
        try
        {
            // An IOException, such as a file still in use or a folder never created, does not fail
            // the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
