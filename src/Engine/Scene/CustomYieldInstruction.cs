namespace Engine;

/// <summary>Yield to wait while <see cref="keepWaiting"/> is true; it is read once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}
