namespace Engine;

/// <summary>Yield to resume after the given number of scaled seconds. May be reused.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
