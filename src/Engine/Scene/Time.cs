using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame clock. Advanced only by <see cref="EngineLoop.Tick"/>; tests step it by hand. With
/// <see cref="ManualRealtime"/> the real-time clock follows the stepped clock too.
/// </summary>
public static class Time
{
    private static readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private static double realOffset;

    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    /// <summary>Scaled seconds of this frame.</summary>
    public static float deltaTime { get; private set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Multiplier from real to scaled time; 0 pauses scaled time.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Frames completed since start-up (0 before the first <see cref="EngineLoop.Tick"/>).</summary>
    public static int frameCount { get; private set; }

    /// <summary>When true, <see cref="realtimeSinceStartup"/> is the stepped unscaled time (tests).</summary>
    public static bool ManualRealtime { get; set; }

    /// <summary>Real seconds since start-up (or stepped seconds with <see cref="ManualRealtime"/>). Any thread.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble =>
        ManualRealtime ? unscaledTimeAsDouble : stopwatch.Elapsed.TotalSeconds - realOffset;

    internal static void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt))
        {
            dt = 0f;
        }
        frameCount++;
        unscaledDeltaTime = dt;
        unscaledTimeAsDouble += dt;
        deltaTime = dt * timeScale;
        timeAsDouble += deltaTime;
    }

    internal static void Reset(bool manualRealtime)
    {
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        timeScale = 1f;
        frameCount = 0;
        ManualRealtime = manualRealtime;
        realOffset = stopwatch.Elapsed.TotalSeconds;
    }
}
