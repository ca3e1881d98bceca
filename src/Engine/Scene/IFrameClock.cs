namespace Engine;

/// <summary>The time source of a <see cref="FramePacer"/> and its ways to wait.</summary>
public interface IFrameClock
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }

    /// <summary>Sleeps about <paramref name="seconds"/> (the system may overshoot a little).</summary>
    void Sleep(double seconds);

    /// <summary>Gives up the processor for a moment while spinning towards a due time.</summary>
    void Yield();
}
