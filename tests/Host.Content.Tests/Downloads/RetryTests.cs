using Engine;
using Engine.Platform;
using Host.Content.Downloads;
using Host.Content.Manifests;

namespace Host.Content.Tests.Downloads;

[Collection(EngineCollection.Name)]
public sealed class RetryTests : DownloadFixture
{
    private const float Dt = 0.25f;
    private readonly DownloadBehaviour scheduler;
    private readonly List<string> arrived = [];

    public RetryTests()
    {
        scheduler = new GameObject("Main").AddComponent<DownloadBehaviour>();
    }

    private void Add(string name, uint priority, DownloadInfo? info = null) =>
        scheduler.AddTask(info ?? new DownloadInfo(new MyManifest.Item(name, priority, 10) { hash = new string('a', 64) }), (n, _) => arrived.Add(n), priority < 10);

    private bool PumpUntilStarts(int count, int maxFrames = 4000) => Pump(() => Transport.Starts.Count >= count, Dt, maxFrames);

    [Fact]
    public void Whole_download_backs_off_2_4_8_8_seconds_and_rotates_from_the_third_attempt()
    {
        Add("login", 3);
        Assert.True(PumpUntilStarts(7));
        var t = Transport.Starts.Select(s => s.Time).ToArray();
        var gaps = t.Zip(t.Skip(1), (a, b) => b - a).ToArray();
        float[] waits = [0, 2, 4, 8, 8, 8];
        for (var i = 0; i < waits.Length; i++)
        {
            Assert.InRange(gaps[i], waits[i], waits[i] + 4 * Dt);
        }
        Assert.Equal(
            ["http://cdn0/login", "http://cdn0/login", "http://cdn1/login", "http://cdn2/login", "http://cdn0/login", "http://cdn1/login", "http://cdn2/login"],
            Transport.Starts.Take(7).Select(s => s.Url));
    }

    [Fact]
    public void Required_bundle_asks_after_the_sixth_failure_with_one_box_and_retry_starts_over()
    {
        Add("login", 3);
        Assert.True(PumpUntilStarts(6));
        Assert.True(Pump(() => Dialogs.Boxes.Count > 0, Dt, 40));
        Assert.Equal(6, Transport.Starts.Count);
        var box = Dialogs.Boxes.Single();
        Assert.Equal("download_fail\nlogin", box.Text);
        Assert.Equal(["leave_game", "retry"], box.Buttons.Select(b => b.Caption));
        Assert.True(box.ShowContact);
        Assert.Equal(0, box.Countdown);
        Assert.False(scheduler.Enabled);

        // Further failures while the box is shown open no second box.
        Assert.True(PumpUntilStarts(9));
        Assert.Single(Dialogs.Boxes);

        box.Click("leave_game");
        Assert.Equal(1, AskedQuit);
        Assert.True(box.IsOpen);

        var before = Transport.Starts.Count;
        box.Click("retry");
        Assert.False(box.IsOpen);
        Assert.True(scheduler.Enabled);
        Assert.True(PumpUntilStarts(before + 3));
        // Attempts count from 0 again: two at once, then a 2-second wait.
        var t = Transport.Starts.Skip(before).Select(s => s.Time).ToArray();
        Assert.InRange(t[2] - t[1], 2f, 2f + 4 * Dt);
    }

    [Fact]
    public void Two_failing_required_bundles_share_one_box()
    {
        Add("a", 0);
        Add("b", 0);
        Assert.True(Pump(() => Transport.Starts.Count(s => s.Url.EndsWith("/b", StringComparison.Ordinal)) >= 9, Dt));
        Assert.Single(Dialogs.Boxes);
        Dialogs.Boxes[0].Click("retry");
        Assert.True(Pump(() => Dialogs.Boxes.Count == 2, Dt));
        Assert.Single(Dialogs.Open);
    }

    [Fact]
    public void Exhausted_required_bundle_waits_for_retry_and_is_never_dropped()
    {
        Add("login", 3);
        Assert.True(PumpUntilStarts(20, 8000));
        Frames(400, Dt);
        Assert.Equal(20, Transport.Starts.Count);
        Assert.Single(Dialogs.Open).Click("retry");
        Assert.True(PumpUntilStarts(21));
        Transport.Behave = (url, path) => FakeTransport.Hanging();
        Assert.Equal(1, scheduler.RunningCount);
    }

    [Fact]
    public void Exhausted_optional_bundle_is_logged_and_its_worker_leaves()
    {
        using var log = new LogCapture();
        Add("extra", 20);
        Assert.True(PumpUntilStarts(20, 8000));
        Assert.True(Pump(() => scheduler.RunningCount == 0, Dt));
        Assert.Empty(Dialogs.Boxes);
        Assert.True(log.Has(Engine.Diagnostics.LogLevel.Error, "Download abandoned: extra"));
    }

    [Fact]
    public void Patch_404_costs_four_attempts_then_the_whole_download()
    {
        var baseHash = new string('b', 64);
        var info = new DownloadInfo(new MyManifest.Item("login", 3, 10) { hash = new string('a', 64) })
        {
            type = DownloadInfo.Type.Patch,
            currentHash = baseHash,
            estimatedSize = 1,
        };
        Add("login", 3, info);
        Assert.True(PumpUntilStarts(5));
        Assert.Equal(
            ["http://cdn0/Patches/" + baseHash, "http://cdn0/Patches/" + baseHash, "http://cdn1/Patches/" + baseHash, "http://cdn2/Patches/" + baseHash, "http://cdn2/login"],
            Transport.Starts.Take(5).Select(s => s.Url));
        var t = Transport.Starts.Select(s => s.Time).ToArray();
        Assert.InRange(t[2] - t[1], 2f, 2f + 4 * Dt);
        Assert.InRange(t[3] - t[2], 2f, 2f + 4 * Dt);
    }

    [Fact]
    public void Offline_toast_repeats_every_eleven_seconds()
    {
        Reachability = NetworkReachability.NotReachable;
        var host = new GameObject("host").AddComponent<DownloadBehaviour>();
        var routine = host.StartCoroutine(DownLoadTask.CheckNetworkReachable());
        Frames((int)(25 / Dt), Dt);
        Assert.Equal(3, Dialogs.Toasts.Count);
        Assert.All(Dialogs.Toasts, x => Assert.Equal("connect_not_reachable", x.Text));
        Assert.InRange(Dialogs.Toasts[1].Time - Dialogs.Toasts[0].Time, 11f - Dt, 11f + 2 * Dt);
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Frames((int)(2 / Dt), Dt);
        Assert.True(routine.IsDone);
    }
}
