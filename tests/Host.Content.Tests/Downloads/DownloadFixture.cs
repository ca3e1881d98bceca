using Engine;
using Engine.Platform;
using Host.Content.Downloads;

namespace Host.Content.Tests.Downloads;

/// <summary>
/// A fresh engine loop, default hooks, a fake transport, a temporary storage folder and a
/// recording dialog layer for each test; everything is put back on dispose.
/// </summary>
public abstract class DownloadFixture : IDisposable
{
    private readonly TempFolder storage = new();

    protected DownloadFixture()
    {
        EngineLoop.Reset();
        DownloadServices.Reset();
        Transport = new FakeTransport();
        WebClientTimer.Transport = Transport;
        Dialogs = new FakeDialogs();
        DownloadServices.Current.Dialogs = Dialogs;
        DownloadServices.Current.GetString = key => Texts.TryGetValue(key, out var t) ? t : key;
        DownloadServices.Current.GetLanguage = () => Language;
        DownloadServices.Current.StorageFolder = () => storage.Path;
        DownloadServices.Current.Reachability = () => Reachability;
        DownloadServices.Current.CdnUrl = () => "http://cdn" + CdnIndex + "/";
        DownloadServices.Current.ChangeCdnPath = () => CdnIndex = (CdnIndex + 1) % 3;
        DownloadServices.Current.AskQuitGame = () => AskedQuit++;
        DownloadServices.Current.QuitGame = () => Quit++;
    }

    internal FakeTransport Transport { get; }

    internal FakeDialogs Dialogs { get; }

    internal string Storage => storage.Path;

    protected NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    protected int CdnIndex { get; set; }

    protected int Language { get; set; } = 10;

    /// <summary>Localised texts; a key without one stands for itself.</summary>
    protected Dictionary<string, string> Texts { get; } = [];

    protected int AskedQuit { get; set; }

    protected int Quit { get; set; }

    /// <summary>Steps frames of <paramref name="dt"/> seconds until <paramref name="until"/> holds; false after <paramref name="maxFrames"/>. Sleeps a little per frame so worker threads can finish.</summary>
    protected static bool Pump(Func<bool> until, float dt = 0.1f, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until())
            {
                return true;
            }
            EngineLoop.Tick(dt);
            if (MainThread.Pending == 0)
            {
                Thread.Sleep(1);
            }
        }
        return until();
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    protected static void Frames(int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Tick(dt);
        }
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        WebClientTimer.Transport = EngineWebTransport.Instance;
        DownloadServices.Reset();
        storage.Dispose();
        GC.SuppressFinalize(this);
    }
}
