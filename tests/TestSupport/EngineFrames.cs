using Engine;

namespace TestSupport;

/// <summary>Steps the engine loop by hand, for tests that wait on routines and workers.</summary>
public static class EngineFrames
{
    /// <summary>
    /// Ticks 0.05 s frames until <paramref name="done"/> or <paramref name="maxFrames"/> frames, resting
    /// a millisecond between frames so workers get on; the last answer of <paramref name="done"/>.
    /// </summary>
    public static bool RunUntil(Func<bool> done, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            EngineLoop.Tick(0.05f);
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
        return done();
    }
}
