/*
 * Drives coroutines, the main-thread queue and per-frame allocation through EngineLoop.Tick, which
 * advances the clock by exactly the step given, so no test waits on real time. A started routine
 * runs at once up to its first yield, and later ticks resume it. Routines log to
 * RoutineHost.Events or bump a counter, and the asserts between ticks pin the frame in which each
 * step ran. Every test class resets the engine before and after, since the loop is static.
 */
using System.Collections;

namespace Engine.Tests.Scene;

public sealed class RoutineHost : Behaviour
{
    public readonly List<string> Events = [];

    public IEnumerator Named()
    {
        Events.Add("named-1");
        yield return null;
        Events.Add("named-2");
    }
}

public sealed class Flag : CustomYieldInstruction
{
    /// <summary>
    /// Starts true, so a routine yielding this is held until the test clears it.
    /// </summary>
    public bool Wait = true;
    public override bool keepWaiting => Wait;
}

public class RoutineTests : IDisposable
{
    public RoutineTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static RoutineHost Host() => new GameObject("host").AddComponent<RoutineHost>();

    [Fact]
    public void WaitsOnSteppedClock()
    {
        var h = Host();
        IEnumerator R()
        {
            h.Events.Add("start");
            yield return null;
            h.Events.Add($"frame@{Time.frameCount}");
            yield return new WaitForSeconds(1f);
            h.Events.Add($"seconds@{Time.time:F2}");
            yield return new WaitForEndOfFrame();
            h.Events.Add("eof");
        }
        h.StartCoroutine(R());
        Assert.Equal(["start"], h.Events);
        // Steps of 0.25: the first tick resumes at frame 1, time 0.25, so the one-second wait ends
        // at 1.25, on the fifth tick. Eight ticks leave room for the end-of-frame step.
        for (var i = 0; i < 8; i++)
        {
            EngineLoop.Tick(0.25f);
        }
        Assert.Equal(["start", "frame@1", "seconds@1.25", "eof"], h.Events);
    }

    [Fact]
    public void NestedRoutinesAndCustomWaits()
    {
        var h = Host();
        var flag = new Flag();
        IEnumerator Inner()
        {
            h.Events.Add("inner");
            yield return flag;
            h.Events.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            h.Events.Add("outer-after-inner");
            var c = h.StartCoroutine("Named");
            yield return c;
            h.Events.Add("outer-done");
        }
        h.StartCoroutine(Outer());
        EngineLoop.Tick(0.1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(["inner"], h.Events);
        flag.Wait = false;
        EngineLoop.Tick(0.1f);
        // One tick carries the whole chain: the flag releases Inner, its end resumes Outer, and
        // Outer starts Named, which runs to its first yield. Named's end on the next tick resumes
        // Outer the same way.
        Assert.Equal(["inner", "inner-done", "outer-after-inner", "named-1"], h.Events);
        EngineLoop.Tick(0.1f);
        Assert.Equal(["inner", "inner-done", "outer-after-inner", "named-1", "named-2", "outer-done"], h.Events);
    }

    [Fact]
    public void StopByHandleNameAndOwnerDeactivation()
    {
        var h = Host();
        var ticks = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var c = h.StartCoroutine(Loop());
        h.StartCoroutine("Named");
        // Stopped by name before any tick, so Named never gets past its first yield and "named-2"
        // stays out.
        h.StopCoroutine("Named");
        EngineLoop.Tick(0.1f);
        Assert.Equal(2, ticks);
        h.StopCoroutine(c);
        Assert.True(c.IsDone);
        EngineLoop.Tick(0.1f);
        Assert.Equal(2, ticks);
        Assert.DoesNotContain("named-2", h.Events);

        h.StartCoroutine(Loop());
        // Deactivation ends the routine rather than pausing it: the count is 3 from the start
        // alone and stays there after reactivation.
        h.GameObject.SetActive(false);
        EngineLoop.Tick(0.1f);
        Assert.Equal(3, ticks);
        h.GameObject.SetActive(true);
        EngineLoop.Tick(0.1f);
        Assert.Equal(3, ticks);

        h.StartCoroutine(Loop());
        EngineObject.Destroy(h.GameObject);
        EngineLoop.Tick(0.1f);
        EngineLoop.Tick(0.1f);
        // The start makes it 4 and the first tick 5, because Destroy does not stop the routine on
        // the spot; the second tick adds nothing.
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void MainThreadQueueRunsAtFrameStart()
    {
        var ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran++));
        t.Start();
        // Joining makes sure the post has been queued, so the 0 below shows it waits for a tick.
        t.Join();
        Assert.Equal(0, ran);
        EngineLoop.Tick(0.1f);
        Assert.Equal(1, ran);
    }
}

public class FrameAllocationTests : IDisposable
{
    public FrameAllocationTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private sealed class Spinner : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;

        public IEnumerator Loop()
        {
            // One wait object serves every pass; a new one per pass would allocate and fail the
            // test.
            var wait = new WaitForSeconds(0.05f);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        for (var i = 0; i < 200; i++)
        {
            var s = new GameObject("s" + i).AddComponent<Spinner>();
            s.StartCoroutine(s.Loop());
        }
        // Warm-up. A pass takes four ticks, one for the null and three of 0.02 to cover 0.05, so
        // ten ticks take each routine through both kinds of wait before measuring starts.
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
