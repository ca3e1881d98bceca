using Engine;
using Engine.Platform;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Core.Delegates;
using Host.Ui;

namespace Host.Content.Downloads;

/// <summary>
/// The download scheduler: one queue per priority, in ascending order, and a limited number of
/// workers, each running the tasks of one queue. Optional bundles (priority 10 and above) wait
/// while the first worker fetches a required one. The worker limit follows the device's
/// reachability (3 on a local network, 2 on the carrier, 0 offline) every frame. While disabled
/// no new worker starts; running ones go on. Main thread only.
/// </summary>
public sealed class DownloadBehaviour : Behaviour, IDownloadScheduler
{
    /// <summary>Highest priority of a required bundle.</summary>
    public const uint RequiredMaxPriority = 9;

    private readonly List<DownloadQueue> queues = [];
    private readonly Dictionary<uint, DownloadQueue> table = [];
    private readonly List<RunningTask> running = [];
    private IDialogHandle? failureBox;
    private int totalCount;
    private int requiredCount;

    /// <summary>Workers allowed at once, as of the last frame.</summary>
    public int ParallelLimit { get; private set; }

    /// <summary>Workers running now.</summary>
    public int RunningCount => running.Count;

    /// <summary>The running workers (oldest first).</summary>
    public IReadOnlyList<RunningTask> Running => running;

    /// <summary>Queues still listed, in ascending priority.</summary>
    public IReadOnlyList<DownloadQueue> Queues => queues;

    /// <summary>Counts the player's "retry" presses; failing tasks start their attempts over when it changes.</summary>
    public int RetryCount { get; private set; }

    /// <summary>True while the failure box is shown.</summary>
    public bool IsFailureBoxOpen => failureBox?.IsOpen == true;

    /// <summary>Workers allowed for a reachability.</summary>
    public static int LimitFor(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => 3,
        NetworkReachability.ReachableViaCarrierDataNetwork => 2,
        _ => 0,
    };

    /// <summary>Queues a task for <paramref name="info"/>; <paramref name="callback"/> gets (bundle, priority) when it is in place. Enables the scheduler.</summary>
    public DownLoadTask AddTask(DownloadInfo info, Callback2<string, uint>? callback, bool required)
    {
        var task = new DownLoadTask(info, callback, required);
        var p = task.Priority;
        if (!table.TryGetValue(p, out var queue))
        {
            queue = new DownloadQueue(p);
            table[p] = queue;
            var at = queues.FindIndex(q => q.priority > p);
            queues.Insert(at < 0 ? queues.Count : at, queue);
        }
        queue.AddTask(task);
        if (p <= RequiredMaxPriority)
        {
            requiredCount++;
        }
        totalCount++;
        Enabled = true;
        return task;
    }

    /// <summary>Stops every worker (their callbacks are never called), closes the failure box and forgets every queue and count.</summary>
    public void Clear()
    {
        foreach (var w in running.ToArray())
        {
            w.Stop();
        }
        running.Clear();
        queues.Clear();
        table.Clear();
        totalCount = 0;
        requiredCount = 0;
        failureBox?.Close();
        failureBox = null;
    }

    /// <summary>Sum of the tasks ever added to the queues with priority up to <paramref name="highestPriority"/>.</summary>
    public int GetRequiredTasksCount(uint highestPriority = RequiredMaxPriority)
    {
        var n = 0;
        foreach (var q in queues)
        {
            if (q.priority <= highestPriority)
            {
                n += q.TotalCount;
            }
        }
        return n;
    }

    /// <summary>Sum of the tasks ever added to all listed queues.</summary>
    public int GetTotalTasksCount()
    {
        var n = 0;
        foreach (var q in queues)
        {
            n += q.TotalCount;
        }
        return n;
    }

    /// <summary>Estimated kilobytes still waiting in the queues with priority up to <paramref name="highestPriority"/>.</summary>
    public long GetDownloadSize(uint highestPriority = RequiredMaxPriority)
    {
        long n = 0;
        foreach (var q in queues)
        {
            if (q.priority <= highestPriority)
            {
                n += q.GetDownloadSize();
            }
        }
        return n;
    }

    /// <summary>1 − (tasks of the queues still listed) / total; 1 when there are none.</summary>
    public float WholeProcess => totalCount == 0 ? 1f : 1f - (float)GetTotalTasksCount() / totalCount;

    /// <summary>As <see cref="WholeProcess"/> for the required queues.</summary>
    public float RequiredProcess => requiredCount == 0 ? 1f : 1f - (float)GetRequiredTasksCount() / requiredCount;

    /// <summary>Takes a finished worker off the running list.</summary>
    public void RemoveRunningTask(RunningTask worker) => running.Remove(worker);

    /// <summary>
    /// A required bundle keeps failing: stops new workers and shows the failure box, unless one is
    /// shown already. "retry" enables the scheduler, restarts the attempts and closes the box.
    /// </summary>
    public void ReportFailure(string bundle)
    {
        Enabled = false;
        if (failureBox?.IsOpen == true)
        {
            return;
        }
        IDialogHandle? box = null;
        var services = DownloadServices.Current;
        box = services.ShowMessageBox(new DialogSpec(
            "download_fail",
            services.GetString("download_fail") + "\n" + bundle,
            [
                services.KeyedButton("leave_game", () => DownloadServices.Current.AskQuitGame()),
                services.KeyedButton("retry", () =>
                {
                    Enabled = true;
                    RetryCount++;
                    box?.Close();
                    if (ReferenceEquals(failureBox, box))
                    {
                        failureBox = null;
                    }
                }),
            ],
            ShowContact: true,
            CountdownSeconds: 0));
        failureBox = box;
    }

    protected override void Update()
    {
        if (totalCount == 0)
        {
            return;
        }
        ParallelLimit = LimitFor(DownloadServices.Current.Reachability());
        if (queues.Count > 0 || running.Count > 0)
        {
            StartWorkers();
        }
        else
        {
            Clear();
            Enabled = false;
        }
    }

    private void StartWorkers()
    {
        var qi = 0;
        for (var i = 0; i < ParallelLimit - running.Count; i++)
        {
            DownloadQueue? queue = null;
            while (qi < queues.Count)
            {
                var candidate = queues[qi];
                if (candidate.priority > RequiredMaxPriority && running.Count > 0
                    && running[0].CurrentTask is { } first && first.Priority <= RequiredMaxPriority)
                {
                    return;
                }
                if (candidate.Count > 0)
                {
                    queue = candidate;
                    break;
                }
                queues.RemoveAt(qi);
                table.Remove(candidate.priority);
            }
            if (queue == null)
            {
                return;
            }
            var worker = new RunningTask(this);
            running.Add(worker);
            worker.Run(queue);
        }
    }
}
