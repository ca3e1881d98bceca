using Engine;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>A piece of file work run on the worker pool, to wait on in a routine. Failures are logged.</summary>
internal sealed class WorkerJob : CustomYieldInstruction
{
    private volatile bool done;

    public WorkerJob(Func<bool> work)
    {
        WorkerPool.Run(() =>
        {
            try
            {
                Success = work();
            }
            catch (Exception e)
            {
                // Malformed patches, I/O and hash failures all just fail this attempt.
                Logger.LogException(e);
            }
            finally
            {
                done = true;
            }
        });
    }

    public bool Success { get; private set; }

    public override bool keepWaiting => !done;
}
