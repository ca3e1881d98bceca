/*
 * Checks that EngineLoop.Reset also renews the host's own services, and in which order the resets
 * are registered. The first test keeps the old service objects, changes some of their hooks,
 * resets and compares; the second only reads the list of names. Because this state is static, the
 * class resets the engine before and after each test.
 */
using Engine;
using Host.Content.Downloads;
using Host.Content.Res;
using Host.Script;
using Host.Ui;

namespace Host.Boot.Tests.Launch;

public sealed class HostResetsTests : IDisposable
{
    public HostResetsTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void The_engine_reset_gives_every_subsystem_fresh_unwired_services()
    {
        var ui = UiServices.Current;
        var downloads = DownloadServices.Current;
        var content = ContentServices.Current;
        var script = ScriptLibraryServices.Current;
        var boot = GameStart.Services;
        ui.TemplateSource = static _ => new GameObject("wired");
        downloads.CdnUrl = static () => "http://127.0.0.1/";
        content.StartNetwork = static _ => { };
        BaseDefine.ServerId = 9;

        EngineLoop.Reset();

        // NotSame compares references, so clearing the old object in place would not pass.
        Assert.NotSame(ui, UiServices.Current);
        Assert.NotSame(downloads, DownloadServices.Current);
        Assert.NotSame(content, ContentServices.Current);
        Assert.NotSame(script, ScriptLibraryServices.Current);
        Assert.NotSame(boot, GameStart.Services);
        // The fresh hook is itself callable and returns null, whereas StartNetwork below is null
        // until wired.
        Assert.Null(UiServices.Current.TemplateSource("MessageBox.prefab"));
        Assert.Equal(string.Empty, DownloadServices.Current.CdnUrl());
        Assert.Null(ContentServices.Current.StartNetwork);
        Assert.Equal(0, BaseDefine.ServerId);
    }

    [Fact]
    public void The_host_resets_follow_the_engine_ones_lowest_layer_first()
    {
        _ = UiServices.Current;
        var names = EngineLoop.ResetNames.ToList();

        // The four comparisons chain into one order. IndexOf gives -1 for an absent name, so a
        // missing right-hand name fails its line.
        Assert.True(names.IndexOf("Resources") < names.IndexOf("Script library services"));
        Assert.True(names.IndexOf("Script library services") < names.IndexOf("Ui services"));
        Assert.True(names.IndexOf("Ui services") < names.IndexOf("Content services"));
        Assert.True(names.IndexOf("Content services") < names.IndexOf("Boot"));
    }
}
