namespace Host.Content.Downloads;

/// <summary>The waiting tasks of one priority, first in first out. Main thread only.</summary>
public sealed class DownloadQueue
{
    /// <summary>The priority of every task in the queue.</summary>
    public uint priority;

    private readonly Queue<DownLoadTask> tasks = new();

    public DownloadQueue(uint priority)
    {
        this.priority = priority;
    }

    /// <summary>Tasks waiting now.</summary>
    public int Count => tasks.Count;

    /// <summary>Tasks ever added; not decreased when tasks leave.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Appends a task.</summary>
    public void AddTask(DownLoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        tasks.Enqueue(task);
        TotalCount++;
    }

    /// <summary>The next waiting task, or null when none waits.</summary>
    public DownLoadTask? Dequeue() => tasks.Count > 0 ? tasks.Dequeue() : null;

    /// <summary>Sum of the estimated kilobytes of the waiting tasks.</summary>
    public long GetDownloadSize()
    {
        long sum = 0;
        foreach (var t in tasks)
        {
            sum += t.Size;
        }
        return sum;
    }

    /// <summary>The file names of the waiting bundles, in order.</summary>
    public string[] TasksName
    {
        get
        {
            var names = new string[tasks.Count];
            var i = 0;
            foreach (var t in tasks)
            {
                names[i++] = t.BundleName;
            }
            return names;
        }
    }
}
