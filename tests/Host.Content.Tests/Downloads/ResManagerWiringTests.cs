using DevServer.Content;
using Engine;
using Engine.Platform;
using Host.Content.Downloads;
using Host.Content.Res;

namespace Host.Content.Tests.Downloads;

/// <summary>The resource manager starting the real opening download and progress screen through its default hooks.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResManagerWiringTests : DownloadFixture
{
    private readonly ServedContent served = new();
    private readonly TempFolder package = new();
    private readonly ContentServer server;

    public ResManagerWiringTests()
    {
        WebClientTimer.Transport = EngineWebTransport.Instance;
        Application.SetStorageFolder(Storage);
        Application.SetPackageFolder(package.Root);
        ResManager.ResetPaths();
        ContentServices.Reset();
        ContentServices.Current.Scripts = null;
        DownloadServices.Current.StorageFolder = () => ResManager.LocalPath;
        DownloadServices.Current.InpackUrl = ResManager.GetInpackUrl;
        served.Bundle("login", 0).Bundle("lualocale_10", 0).Bundle("extra", 30);
        server = new ContentServer(served.Root);
        DownloadServices.Current.CdnUrl = () => server.BaseUrl(CdnIndex);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
        ContentServices.Reset();
        ResManager.ResetPaths();
        Application.SetStorageFolder(null);
        Application.SetPackageFolder(null);
        served.Dispose();
        package.Dispose();
    }

    [Fact]
    public void Waking_resource_manager_downloads_registers_and_drives_the_screen()
    {
        var bytes = served.Publish();
        DownloadServices.Current.ManifestFromSso = () => bytes;
        var ui = new GameObject("Openning").AddComponent<MyDownloadingUI>();
        var main = new GameObject("Main");
        var res = main.AddComponent<ResManager>();
        var opening = main.GetComponent<DownloadOpenningBundles>();
        Assert.NotNull(opening);
        Assert.NotNull(main.GetComponent<DownloadBehaviour>());
        Assert.Same(main.GetComponent<DownloadBehaviour>(), res.GetDownloadBehaviour());

        Assert.True(Pump(() => !EngineObject.IsAlive(opening)));
        Assert.Equal(DownloadOpenningBundles.Phase.DownloadSuccess, ui.CurrentPhase);
        Assert.True(res.HasBundle("login"));
        Assert.True(res.HasBundle("extra"));
        Assert.Equal(served.ContentOf("login"), File.ReadAllBytes(ResManager.GetLocalPath("login")));
        Assert.Equal(served.HashOf("extra"), ResManager.GetLocalManifest().GetHash("extra"));
    }
}
