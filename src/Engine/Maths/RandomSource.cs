namespace Engine;

/// <summary>The one shared random source; safe to call from worker threads.</summary>
public static class RandomSource
{
    private static readonly object gate = new();
    private static Random random = new();

    /// <summary>Reseeds the shared source (tests use this for repeatable runs).</summary>
    public static void InitState(int seed)
    {
        lock (gate)
        {
            random = new Random(seed);
        }
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value
    {
        get
        {
            lock (gate)
            {
                return (float)random.NextDouble();
            }
        }
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max) (max excluded), or min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        lock (gate)
        {
            return random.Next(min, max);
        }
    }
}
