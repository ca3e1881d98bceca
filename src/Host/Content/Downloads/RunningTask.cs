using System.Collections;
using Engine;

namespace Host.Content.Downloads;

/// <summary>One download worker: runs the tasks of one queue one after another, then leaves. Main thread only.</summary>
public sealed class RunningTask
{
    private readonly DownloadBehaviour owner;
    private Coroutine? routine;

    public RunningTask(DownloadBehaviour owner)
    {
        this.owner = owner;
    }

    /// <summary>The task being run now, or null.</summary>
    public DownLoadTask? CurrentTask { get; private set; }

    /// <summary>Starts working off <paramref name="queue"/> on the owner's routines.</summary>
    public void Run(DownloadQueue queue) => routine = owner.StartCoroutine(Work(queue));

    /// <summary>Stops the worker and its running task; no callback is called afterwards.</summary>
    internal void Stop()
    {
        CurrentTask?.Cancel();
        CurrentTask = null;
        if (routine != null)
        {
            owner.StopCoroutine(routine);
            routine = null;
        }
    }

    private IEnumerator Work(DownloadQueue queue)
    {
        while (queue.Dequeue() is { } next)
        {
            CurrentTask = next;
            yield return next.ReqWWW(owner);
        }
        CurrentTask = null;
        routine = null;
        owner.RemoveRunningTask(this);
    }
}
