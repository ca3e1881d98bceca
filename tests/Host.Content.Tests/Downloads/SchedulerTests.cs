/*
 * Drives DownloadBehaviour through queued bundles with a fake transport and engine frames that the
 * tests advance themselves. Add remembers the packed content a bundle will be served with and
 * queues it; the transport stub writes that content when a transfer starts, then leaves the
 * transfer hanging. Complete marks the transfer as done and runs frames until the callback has put
 * the bundle in the arrived list. Since no transfer ends by itself, a test can look at the number
 * of running workers at a chosen point. Reachability is set before the frames that should react to
 * it.
 */
using Engine;
using Engine.Platform;
using Host.Content.Downloads;
using Host.Content.Manifests;

namespace Host.Content.Tests.Downloads;

[Collection(EngineCollection.Name)]
public sealed class SchedulerTests : DownloadFixture
{
    private readonly DownloadBehaviour scheduler;
    /// <summary>
    /// Filled by the callback that Add passes to the scheduler, so an entry here means the whole
    /// path up to the callback has run.
    /// </summary>
    private readonly List<(string Name, uint Priority)> arrived = [];
    /// <summary>
    /// Keyed by the bundle name that ends the URL. Add must fill it before queueing, because the
    /// transport stub writes no file for a name it does not find here.
    /// </summary>
    private readonly Dictionary<string, byte[]> contents = [];

    public SchedulerTests()
    {
        scheduler = new GameObject("Main").AddComponent<DownloadBehaviour>();
        // Each transfer writes the packed bundle and then waits for the test to let it finish.
        Transport.Behave = (url, path) =>
        {
            // Takes the text after the last slash, so a URL ending in "/r1" is looked up as "r1".
            var name = url[(url.LastIndexOf('/') + 1)..];
            if (path != null && contents.TryGetValue(name, out var c))
            {
                File.WriteAllBytes(path, Bundles.Packed(c));
            }
            return FakeTransport.Hanging();
        };
    }

    private void Add(string name, uint priority)
    {
        var c = Bundles.Content(name);
        contents[name] = c;
        // Priorities below 10 are queued as required: 5 passes true, 10 passes false.
        scheduler.AddTask(Bundles.Whole(name, priority, c), (n, p) => arrived.Add((n, p)), priority < 10);
    }

    /// <summary>
    /// Takes the newest start for the name, in case it was started more than once. Last throws when
    /// there is none, so wait for the start first, as Complete does.
    /// </summary>
    private FakeTransfer TransferOf(string name) => Transport.Starts.Last(s => s.Url.EndsWith("/" + name, StringComparison.Ordinal)).Transfer;

    private void Complete(string name)
    {
        // The start may need several frames, and TransferOf would throw before it.
        Assert.True(Pump(() => Transport.Starts.Exists(s => s.Url.EndsWith("/" + name, StringComparison.Ordinal))), "not started: " + name);
        TransferOf(name).IsDone = true;
        Assert.True(Pump(() => arrived.Exists(a => a.Name == name)), "bundle did not arrive: " + name);
    }

    /// <summary>
    /// Six bundles are queued, more than the highest limit of 3, so the queue never caps the count.
    /// The transfers hang, so a count that stays the same means the limit is reached: on a local
    /// network 2 workers after the first frame, then 3.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, new[] { 2, 3, 3 })]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, new[] { 1, 2, 2 })]
    [InlineData(NetworkReachability.NotReachable, new[] { 0, 0, 0 })]
    public void Workers_start_by_the_frame_rule_up_to_the_reachability_limit(NetworkReachability reach, int[] perFrame)
    {
        Reachability = reach;
        for (var i = 0; i < 6; i++)
        {
            Add("b" + i, 0);
        }
        foreach (var expected in perFrame)
        {
            EngineLoop.Tick(0.1f);
            Assert.Equal(expected, scheduler.RunningCount);
        }
    }

    [Fact]
    public void Offline_at_start_then_online_starts_workers()
    {
        Reachability = NetworkReachability.NotReachable;
        Add("a", 0);
        Frames(20);
        Assert.Equal(0, scheduler.RunningCount);
        // Workers must start from a change of reachability alone, without a new AddTask. Only one
        // bundle is queued, so the count stops at 1 although a carrier network allows 2.
        Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Frames(2);
        Assert.Equal(1, scheduler.RunningCount);
        Complete("a");
        Assert.Equal([("a", 0u)], arrived);
        Assert.True(File.Exists(Storage + "a"));
        // Once the bundle has arrived, no "a_raw" may be left beside the finished file.
        Assert.False(File.Exists(Storage + "a_raw"));
    }

    [Fact]
    public void Optional_queue_waits_while_the_first_worker_fetches_a_required_bundle()
    {
        Add("r1", 5);
        Add("r2", 5);
        Add("r3", 5);
        Add("o1", 10);
        Add("o2", 10);
        Frames(3);
        Assert.Equal(3, scheduler.RunningCount);
        Assert.Equal(5, scheduler.GetTotalTasksCount());
        Assert.Equal(3, scheduler.GetRequiredTasksCount());

        // Frees one of three workers while r2 and r3 still hang. The free worker must not take o1,
        // so the count falls to 2 and stays there for five frames.
        Complete("r1");
        Frames(5);
        Assert.DoesNotContain(Transport.Starts, s => s.Url.EndsWith("/o1", StringComparison.Ordinal));
        Assert.Equal(2, scheduler.RunningCount);

        Complete("r2");
        Complete("r3");
        Frames(3);
        Assert.Contains(Transport.Starts, s => s.Url.EndsWith("/o1", StringComparison.Ordinal));
        Assert.Contains(Transport.Starts, s => s.Url.EndsWith("/o2", StringComparison.Ordinal));
        // Required progress is full although o1 and o2 are still running, so optional bundles do
        // not count towards it.
        Assert.Equal(1f, scheduler.RequiredProcess);

        Complete("o1");
        Complete("o2");
        Frames(3);
        Assert.Equal(5, arrived.Count);
        // With all five bundles delivered, the scheduler has switched itself off.
        Assert.False(scheduler.Enabled);
        Assert.Equal(0, scheduler.GetTotalTasksCount());
    }

    [Fact]
    public void Counts_sizes_and_progress()
    {
        // Offline, no worker takes a task, so the counts and sizes stay exactly as queued.
        Reachability = NetworkReachability.NotReachable;
        scheduler.AddTask(new DownloadInfo(new MyManifest.Item("a", 0, 100)), null, true);
        scheduler.AddTask(new DownloadInfo(new MyManifest.Item("b", 9, 50)), null, true);
        scheduler.AddTask(new DownloadInfo(new MyManifest.Item("c", 10, 70)), null, false);
        Assert.Equal(2, scheduler.GetRequiredTasksCount());
        // The argument acts as an inclusive upper bound on priority: 0 counts only "a". For sizes,
        // the default gives 100 + 50 = 150, and a bound of 100 also takes in "c", giving 220.
        Assert.Equal(1, scheduler.GetRequiredTasksCount(0));
        Assert.Equal(3, scheduler.GetTotalTasksCount());
        Assert.Equal(150, scheduler.GetDownloadSize());
        Assert.Equal(220, scheduler.GetDownloadSize(100));
        Assert.Equal(0f, scheduler.WholeProcess);
        Assert.Equal(new uint[] { 0, 9, 10 }, scheduler.Queues.Select(q => q.priority));
        Assert.Equal(["a"], scheduler.Queues[0].TasksName);
    }

    [Fact]
    public void Clear_stops_workers_so_no_callback_follows()
    {
        Add("a", 0);
        Add("b", 0);
        Frames(5);
        Assert.Equal(2, scheduler.RunningCount);
        Assert.Equal(2, Transport.Starts.Count);
        scheduler.Clear();
        Assert.Equal(0, scheduler.RunningCount);
        Assert.All(Transport.Starts, s => Assert.True(s.Transfer.Cancelled));
        // Finishing the cancelled transfers would wake any worker that outlived Clear.
        foreach (var s in Transport.Starts)
        {
            s.Transfer.IsDone = true;
        }
        Frames(30);
        // Gives work on other threads time to end; the frames after it would then deliver a late
        // callback or start another transfer.
        Thread.Sleep(50);
        Frames(30);
        Assert.Empty(arrived);
        Assert.Equal(2, Transport.Starts.Count);
    }
}
