namespace Engine.Tests.Scene;

public class FramePacerTests
{
    /// <summary>
    /// A stepped clock: time moves only when the loop works, sleeps (with an overshoot, as a real
    /// sleep has) or spins. With <see cref="Refresh"/> set, presenting waits for the next refresh
    /// as a display with vsync does.
    /// </summary>
    private sealed class SteppedClock : IFrameClock
    {
        public double Now { get; private set; } = 100;

        public double Overshoot { get; init; } = 0.0008;

        public double Refresh { get; set; }

        public int Sleeps { get; private set; }

        public int Yields { get; private set; }

        public void Sleep(double seconds)
        {
            Assert.True(seconds > 0);
            Sleeps++;
            Now += seconds + Overshoot;
        }

        public void Yield()
        {
            Yields++;
            Now += 0.00005;
        }

        /// <summary>One frame's update, rendering and present.</summary>
        public void Work(double seconds)
        {
            Now += seconds;
            if (Refresh > 0)
            {
                Now = Math.Ceiling(Now / Refresh - 1e-9) * Refresh;
            }
        }
    }

    private static List<double> Run(FramePacer pacer, SteppedClock clock, int frames, Func<int, double> work)
    {
        var times = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            times.Add(pacer.WaitForNextFrame());
            clock.Work(work(i));
        }
        return times;
    }

    [Theory]
    [InlineData(60, 0.002)]
    [InlineData(30, 0.010)]
    [InlineData(144, 0.001)]
    [InlineData(60, 0.016)]
    public void Frames_start_at_the_target_rate_on_a_display_without_vsync(int target, double work)
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock, target, refreshRate: 60);
        var times = Run(pacer, clock, FramePacer.ProbeFrames + 600, _ => work);
        Assert.True(pacer.Probed);
        Assert.False(pacer.VsyncHolds);
        var paced = times.Skip(FramePacer.ProbeFrames + 1).ToList();
        // Each frame time is honest (the real time between starts) and on target within the spin step.
        Assert.All(paced, t => Assert.InRange(t, 1.0 / target - 0.0001, 1.0 / target + 0.0001));
        // Overshooting sleeps do not make the loop drift: the average is the target.
        Assert.InRange(paced.Average(), 1.0 / target - 0.00001, 1.0 / target + 0.00001);
        // Most of each wait is slept, not spun.
        Assert.InRange(clock.Yields / (double)paced.Count, 0, 1.5e-3 / 0.00005 + 2);
    }

    [Fact]
    public void Zero_runs_flat_out_and_reports_the_work_time()
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock, 0, refreshRate: 60);
        var times = Run(pacer, clock, 100, _ => 0.003);
        Assert.Equal(0, clock.Sleeps);
        Assert.Equal(0, clock.Yields);
        Assert.Equal(0, times[0]);
        Assert.All(times.Skip(1), t => Assert.Equal(0.003, t, 9));
    }

    [Fact]
    public void A_slow_frame_is_reported_whole_and_not_followed_by_a_rush()
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock, 60);
        var slowAt = FramePacer.ProbeFrames + 50;
        var times = Run(pacer, clock, slowAt + 30, i => i == slowAt ? 0.2 : 0.002);
        Assert.InRange(times[slowAt + 1], 0.2, 0.2 + 1.0 / 60);
        // The frames after it keep the target spacing: no catch-up frames that run at once.
        Assert.All(times.Skip(slowAt + 2), t => Assert.InRange(t, 1.0 / 60 - 0.0001, 1.0 / 60 + 0.0001));
    }

    [Fact]
    public void Where_vsync_holds_the_display_paces_and_the_pacer_does_not_wait()
    {
        var clock = new SteppedClock { Refresh = 1.0 / 60 };
        var pacer = new FramePacer(clock, 60, refreshRate: 60);
        var times = Run(pacer, clock, FramePacer.ProbeFrames + 300, _ => 0.004);
        Assert.True(pacer.VsyncHolds);
        Assert.Equal(0, clock.Sleeps);
        // A wait of ours on top of vsync would miss refreshes and halve the rate.
        Assert.All(times.Skip(2), t => Assert.Equal(1.0 / 60, t, 6));
    }

    [Fact]
    public void A_lower_target_than_the_refresh_rate_is_still_paced_with_vsync()
    {
        var clock = new SteppedClock { Refresh = 1.0 / 60 };
        var pacer = new FramePacer(clock, 30, refreshRate: 60);
        var times = Run(pacer, clock, FramePacer.ProbeFrames + 300, _ => 0.004);
        var paced = times.Skip(FramePacer.ProbeFrames + 2).ToList();
        Assert.InRange(paced.Average(), 1.0 / 30 - 0.001, 1.0 / 30 + 0.001);
    }

    [Fact]
    public void Vsync_that_stops_holding_is_noticed_and_the_pacer_takes_over()
    {
        var clock = new SteppedClock { Refresh = 1.0 / 60 };
        var pacer = new FramePacer(clock, 60, refreshRate: 60);
        Run(pacer, clock, FramePacer.ProbeFrames + 1, _ => 0.004);
        Assert.True(pacer.VsyncHolds);
        // The driver drops vsync: frames would run free from now on.
        clock.Refresh = 0;
        var times = Run(pacer, clock, 2 * FramePacer.ProbeFrames + 200, _ => 0.002);
        Assert.False(pacer.VsyncHolds);
        Assert.InRange(times.Skip(2 * FramePacer.ProbeFrames + 1).Average(), 1.0 / 60 - 0.00001, 1.0 / 60 + 0.00001);
    }
}
