using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Content.Downloads;
using Phase = Host.Content.Downloads.DownloadOpenningBundles.Phase;

namespace Host.Content.Tests.Downloads;

[Collection(EngineCollection.Name)]
public sealed class ProgressScreenTests : DownloadFixture
{
    private readonly TempFolder settings = new();
    private readonly GameObject root;
    private readonly MyDownloadingUI ui;

    public ProgressScreenTests()
    {
        Application.SetStorageFolder(settings.Root);
        Settings.Reopen();
        root = new GameObject("Openning");
        ui = root.AddComponent<MyDownloadingUI>();
        ui.infoLabel = new GameObject("info").AddComponent<UILabel>();
        ui.firstDownLoadLabel = new GameObject("hint").AddComponent<UILabel>();
        foreach (var key in new[] { "FetchManifest", "ManifestSuccess", "ManifestFail", "ok", "downloading", "login_game", "first_download_tip" })
        {
            Texts[key] = "<" + key + ">";
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.SetStorageFolder(null);
        Settings.Reopen();
        settings.Dispose();
    }

    private string Info => ui.infoLabel!.Text;

    [Fact]
    public void First_launch_shows_the_hint_and_later_launches_squash_it()
    {
        Frames(1);
        Assert.Equal(1, Settings.GetInt("FirstLoadGame"));
        Assert.Equal("<first_download_tip>", ui.firstDownLoadLabel!.Text);
        Assert.Equal("<FetchManifest>", Info);

        Settings.DeleteKey("FirstLoadGame");
        Settings.SetString("language", "1");
        var later = new GameObject("o2").AddComponent<MyDownloadingUI>();
        later.firstDownLoadLabel = new GameObject("hint2").AddComponent<UILabel>();
        Frames(1);
        Assert.Equal(new Vector3(1, 0, 1), later.firstDownLoadLabel.Transform.LocalScale);
        Assert.False(Settings.HasKey("FirstLoadGame"));
    }

    [Fact]
    public void The_hint_shows_on_the_first_launch_only_even_without_a_language_setting()
    {
        Frames(1);
        Assert.Equal("<first_download_tip>", ui.firstDownLoadLabel!.Text);
        Assert.False(Settings.HasKey("language"));
        var later = new GameObject("o2").AddComponent<MyDownloadingUI>();
        later.firstDownLoadLabel = new GameObject("hint2").AddComponent<UILabel>();
        Frames(1);
        Assert.Equal(new Vector3(1, 0, 1), later.firstDownLoadLabel.Transform.LocalScale);
        Assert.Equal("", later.firstDownLoadLabel.Text);
    }

    [Theory]
    [InlineData(0, 4, 0.2f)]
    [InlineData(4, 4, 0.9f)]
    [InlineData(3, 12, 0.375f)]
    public void Counts_drive_the_middle_share(int done, int total, float bar)
    {
        Frames(1);
        ui.OnDownloading(done, total);
        Assert.Equal(bar, ui.BarValue, 4);
        Assert.Equal("<downloading>: " + done + " / " + total, Info);
    }

    [Fact]
    public void Waiting_share_fills_by_time_and_the_hand_over_share_finishes_it()
    {
        Frames(5, 0.1f);
        Assert.Equal(0f, ui.BarValue);
        Frames(30, 0.1f);
        Assert.Equal(0.1f, ui.BarValue, 2);
        Frames(40, 0.1f);
        Assert.Equal(0.2f, ui.BarValue, 4);

        // Downloads done: the label says what the last share of the bar stands for, at once.
        ui.OnPhaseStep(Phase.DownloadSuccess, null);
        Assert.Equal("<login_game>", Info);
        Assert.Equal(0.9f, ui.BarValue, 4);
        Frames(5, 0.1f);
        Assert.Equal("<login_game>", Info);
        Frames(40, 0.1f);
        Assert.Equal(1f, ui.BarValue);
    }

    [Fact]
    public void Repeated_phase_keeps_its_time_and_attach_restarts_it()
    {
        Frames(1);
        ui.OnPhaseStep(Phase.ManifestSuccess, null);
        Frames(10, 0.1f);
        ui.OnPhaseStep(Phase.ManifestSuccess, null);
        Assert.InRange(ui.PhaseTime, 0.95f, 1.05f);
        Assert.Equal("<ManifestSuccess>", Info);
        var download = new GameObject("Main").AddComponent<DownloadOpenningBundles>();
        ui.Attach(download);
        Assert.Equal(Phase.Unknown, ui.CurrentPhase);
        Assert.Equal(0f, ui.PhaseTime);
    }

    [Fact]
    public void Manifest_failure_opens_one_quit_box_even_when_attached_twice()
    {
        Frames(1);
        var download = new GameObject("Main").AddComponent<DownloadOpenningBundles>();
        ui.Attach(download);
        ui.Attach(download);
        DownloadServices.Current.ManifestFromSso = () => null;
        download.Download(_ => { });
        var box = Assert.Single(Dialogs.Boxes);
        Assert.Equal("<ManifestFail>", box.Text);
        Assert.Equal(["<ok>"], box.Buttons.Select(b => b.Caption));
        Assert.True(box.ShowContact);
        box.Click("<ok>");
        Assert.Equal(1, Quit);
        Assert.Equal("<ManifestFail>", Info);

        // A destroyed screen no longer listens.
        EngineObject.Destroy(root);
        Frames(1);
        download.Download(_ => { });
        Assert.Single(Dialogs.Boxes);
    }

    [Fact]
    public void Camera_below_the_screen_is_switched()
    {
        var cameraObject = new GameObject("camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<UICamera>();
        ui.SetCameraEnabled(false);
        Assert.False(camera.Enabled);
        ui.SetCameraEnabled(true);
        Assert.True(camera.Enabled);
    }

    [Theory]
    [InlineData(1080, 1920, 750, 1624, false)]
    [InlineData(1080, 1920, 1080, 1440, true)]
    [InlineData(1080, 2400, 1080, 1440, false)]
    public void Background_fits_by_width_or_height(int sw, int sh, int iw, int ih, bool byWidth)
    {
        var texture = new GameObject("tex");
        TextureSize.Of = o => ReferenceEquals(o, texture) ? (iw, ih) : (0, 0);
        ui.loginBack = new GameObject("back").AddComponent<UITexture>();
        ui.loginBack.mainTexture = texture;
        ui.baseWidget = new GameObject("base").AddComponent<UIWidget>();
        ui.baseWidget.width = 720;
        ui.baseWidget.height = 1280;
        try
        {
            ui.FitBackground(sw, sh);
        }
        finally
        {
            TextureSize.Of = static _ => (0, 0);
        }
        if (byWidth)
        {
            Assert.Equal(AspectRatioSource.BasedOnWidth, ui.loginBack.keepAspectRatio);
            Assert.Equal(720, ui.loginBack.Width);
        }
        else
        {
            Assert.Equal(AspectRatioSource.BasedOnHeight, ui.loginBack.keepAspectRatio);
            Assert.Equal(1280, ui.loginBack.Height);
        }
    }
}
