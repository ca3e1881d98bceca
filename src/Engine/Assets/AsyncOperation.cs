namespace Engine.Assets;

/// <summary>Something that finishes on a later frame; yield it in a routine to wait. Main thread only.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private readonly CompletionHandlers<AsyncOperation> completed = new();

    /// <summary>True once finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once finished.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised when finished; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add => completed.Add(value, this);
        remove => completed.Remove(value);
    }

    /// <inheritdoc/>
    public override bool keepWaiting => !IsDone;

    /// <summary>An operation that is already finished.</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        completed.Fire(this);
    }
}
