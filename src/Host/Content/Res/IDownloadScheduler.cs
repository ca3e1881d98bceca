namespace Host.Content.Res;

/// <summary>The download scheduler component on the resource manager's object. Main thread only.</summary>
public interface IDownloadScheduler
{
    /// <summary>Forgets every queue, worker and count.</summary>
    void Clear();
}
