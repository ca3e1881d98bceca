/*
 * Drives an IEnumerator one yield at a time and decides when it may run again. Step advances the
 * enumerator and turns the yielded value into a WaitKind, which EngineLoop checks through
 * ReadyForFramePass in the routine pass and WaitsForEndOfFrame after rendering. A routine waiting
 * on another is polled by neither; the child's Finish steps it directly through the waiter link.
 * IsDone is final, and EngineLoop drops done routines from its list when it compacts.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A running per-frame routine owned by a behaviour. It stops when it ends, when stopped, or when
/// its owner is deactivated or destroyed. Yield another <see cref="Coroutine"/> to wait for it.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        Custom,
        Child,
    }

    private CustomYieldInstruction? custom;
    private Coroutine? child;
    private bool ownsChild;
    private Coroutine? waiter;

    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        Owner = owner;
        Routine = routine;
        MethodName = methodName;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator? Routine { get; }
    internal string? MethodName { get; }
    internal WaitKind Kind { get; private set; }
    internal double ResumeAt { get; private set; }
    /// <summary>
    /// Limits the frame pass to one step per frame, so a routine already stepped this frame, say by
    /// its child's Finish, is not stepped again there.
    /// </summary>
    internal int LastStepFrame { get; private set; } = -1;

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// The null routine is never touched, because Step returns on IsDone first.
    /// </summary>
    internal static Coroutine Finished(Behaviour owner) => new(owner, null!, null) { IsDone = true };

    /// <summary>True when this frame's routine pass should step it now.</summary>
    internal bool ReadyForFramePass(int frame)
    {
        if (IsDone || LastStepFrame == frame)
        {
            return false;
        }
        return Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => Time.timeAsDouble >= ResumeAt,
            WaitKind.RealSeconds => Time.realtimeSinceStartupAsDouble >= ResumeAt,
            WaitKind.Custom => !KeepWaiting(),
            _ => false,
        };
    }

    internal bool WaitsForEndOfFrame => !IsDone && Kind == WaitKind.EndOfFrame;

    private bool KeepWaiting()
    {
        try
        {
            return custom!.keepWaiting;
        }
        catch (Exception ex)
        {
            EngineLoop.Report(Owner, "routine wait", ex);
            // A throwing condition ends the wait, so the routine moves on instead of failing again
            // each frame.
            return false;
        }
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    internal void Step()
    {
        if (IsDone)
        {
            return;
        }
        LastStepFrame = Time.frameCount;
        bool more;
        try
        {
            more = Routine!.MoveNext();
        }
        catch (Exception ex)
        {
            EngineLoop.Report(Owner, "routine", ex);
            // A routine that throws finishes like one that ended, so its waiter still resumes.
            more = false;
        }
        if (IsDone)
        {
            return; // stopped from inside its own step
        }
        if (!more)
        {
            Finish();
            return;
        }
        custom = null;
        child = null;
        ownsChild = false;
        switch (Routine!.Current)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                Kind = WaitKind.Seconds;
                // Yielding 0.5 at time 10.0 gives 10.5; the first frame pass at or after that
                // steps it. A zero wait still lasts until the next frame, because of
                // LastStepFrame.
                ResumeAt = Time.timeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                Kind = WaitKind.RealSeconds;
                ResumeAt = Time.realtimeSinceStartupAsDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case CustomYieldInstruction c:
                Kind = WaitKind.Custom;
                custom = c;
                break;
            case Coroutine c:
                WaitFor(c, false);
                break;
            case IEnumerator e:
                // A nested enumerator becomes a routine of the same owner and is owned, so Stop
                // ends it too; a yielded Coroutine is left running.
                WaitFor(Owner.StartRoutine(e, null), true);
                break;
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    private void WaitFor(Coroutine c, bool owned)
    {
        if (c.IsDone)
        {
            // A finished child has already run Finish and would never wake this one.
            Kind = WaitKind.NextFrame;
            return;
        }
        Kind = WaitKind.Child;
        child = c;
        ownsChild = owned;
        c.waiter = this;
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Owner.ForgetRoutine(this);
        if (ownsChild && child != null)
        {
            // Unlinked first, so the child keeps no reference to a stopped parent.
            child.waiter = null;
            child.Stop();
        }
        child = null;
    }

    private void Finish()
    {
        IsDone = true;
        Owner.ForgetRoutine(this);
        var w = waiter;
        waiter = null;
        // The waiter may have been stopped or moved on to another wait since it linked itself.
        if (w != null && !w.IsDone && w.child == this)
        {
            // A waiting parent resumes as soon as the routine it waits on ends.
            w.child = null;
            w.Kind = WaitKind.NextFrame;
            // Nested waits unwind within one call: a grandchild's end can step the child, whose
            // end steps the parent.
            w.Step();
        }
    }
}
