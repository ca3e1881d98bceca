namespace Engine;

/// <summary>
/// Paces the frame loop to <see cref="TargetFrameRate"/>. Where the display's vsync already holds
/// frames to its refresh rate the pacer leaves it to the display; elsewhere (a virtual display, vsync
/// off in the driver) it sleeps most of the way to the next frame's due time and spins the rest, so
/// frames start on time without burning a core. The returned frame time is the real time between
/// frame starts, waits included. Main thread only.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The default target, frames per second.</summary>
    public const int DefaultTargetFrameRate = 60;

    /// <summary>Frames measured before deciding whether vsync holds the loop.</summary>
    public const int ProbeFrames = 30;

    // The last stretch before a frame is due is spun, not slept: a sleep may overshoot by about a millisecond.
    private const double SpinMargin = 0.0015;

    // Vsync shows as frames one refresh period apart, within this share of it; frames that merely
    // take about that long by their own work land off it.
    private const double VsyncTolerance = 0.025;

    private readonly IFrameClock clock;
    private readonly double[] intervals = new double[ProbeFrames];
    private readonly double[] sorted = new double[ProbeFrames];
    private int measured;
    private double previousStart = double.NaN;
    private double due;
    private int targetFrameRate;

    /// <param name="clock">The time source and the way to wait (a stepped clock in tests).</param>
    /// <param name="targetFrameRate">Frames per second; 0 or less runs flat out.</param>
    /// <param name="refreshRate">The display's refresh rate in hertz; 0 when unknown (no vsync assumed).</param>
    public FramePacer(IFrameClock clock, int targetFrameRate = DefaultTargetFrameRate, double refreshRate = 0)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
        TargetFrameRate = targetFrameRate;
        RefreshRate = refreshRate;
    }

    /// <summary>Frames per second to hold; 0 (or less) runs flat out.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Max(0, value);
    }

    /// <summary>The display's refresh rate in hertz; 0 when unknown.</summary>
    public double RefreshRate { get; set; }

    /// <summary>True while the display's vsync is seen to hold frames at its refresh rate (no wait of ours is needed then).</summary>
    public bool VsyncHolds { get; private set; }

    /// <summary>True once the first <see cref="ProbeFrames"/> frames decided about vsync.</summary>
    public bool Probed { get; private set; }

    /// <summary>Frames started so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Waits until the next frame is due and returns the seconds since the previous frame started
    /// (0 for the first frame). Call once per frame, before its update.
    /// </summary>
    public double WaitForNextFrame()
    {
        var now = clock.Now;
        Frames++;
        if (double.IsNaN(previousStart))
        {
            previousStart = now;
            due = now;
            return 0;
        }
        Observe(now - previousStart);
        var period = TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 0;
        // With vsync holding the loop at the refresh rate, a target at or above it needs no wait;
        // a wait of ours on top could miss a refresh and halve the rate.
        var display = VsyncHolds && RefreshRate > 0 ? 1.0 / RefreshRate : 0;
        if (period > 0 && Probed && period > display * 1.02)
        {
            due += period;
            if (now - due > period)
            {
                // A slow frame: start from now rather than rushing frames to catch up.
                due = now;
            }
            var remaining = due - now;
            if (remaining > SpinMargin)
            {
                clock.Sleep(remaining - SpinMargin);
            }
            while (clock.Now < due)
            {
                clock.Yield();
            }
            now = clock.Now;
        }
        else
        {
            due = now;
        }
        var frameTime = now - previousStart;
        previousStart = now;
        return frameTime;
    }

    // Vsync is judged on frames that ran without our waits: the probe at first, then whether frames
    // still come about one refresh period apart (a driver may drop vsync, as a virtual display has none).
    private void Observe(double interval)
    {
        if (Probed && !VsyncHolds)
        {
            return;
        }
        intervals[measured % ProbeFrames] = interval;
        measured++;
        if (measured < ProbeFrames || measured % ProbeFrames != 0 && Probed)
        {
            return;
        }
        intervals.CopyTo(sorted, 0);
        Array.Sort(sorted);
        var median = sorted[ProbeFrames / 2];
        VsyncHolds = RefreshRate > 0 && Math.Abs(median * RefreshRate - 1) <= VsyncTolerance;
        Probed = true;
    }
}
