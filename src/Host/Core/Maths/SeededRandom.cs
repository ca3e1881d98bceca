namespace Host.Core.Maths;

/// <summary>
/// A random source with its own state for code whose draws must repeat: the same seed gives the
/// same numbers in the same order on every machine and runtime (SplitMix64, our own, so a runtime
/// update cannot change a generated map). The operations match <see cref="MathUtils"/>'s shared
/// source. Not thread-safe: one owner, main thread.
/// </summary>
public sealed class SeededRandom
{
    private const float BelowOne = 0.99999994f;

    private ulong state;

    /// <summary>A source seeded from the clock.</summary>
    public SeededRandom()
        : this(Environment.TickCount)
    {
    }

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>The seed of the current sequence.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence of <paramref name="seed"/> again from its first draw.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        state = (ulong)(uint)seed;
    }

    /// <summary>The next draw, uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>True when a draw is below <paramref name="p"/>.</summary>
    public bool RandomBool(float p) => NextDouble() < p;

    /// <summary>True with probability one half.</summary>
    public bool RandomBool() => RandomBool(0.5f);

    /// <summary>A float in [0, max).</summary>
    public float Random(float max) => NextFloat() * max;

    /// <summary>A float in [min, max).</summary>
    public float Random(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>An int in [min, max), computed in single precision and truncated toward zero.</summary>
    public int Random(int min, int max)
    {
        var value = (int)(min + (max - min) * NextFloat());
        // Single precision can round a large range up to max itself.
        return max > min ? Math.Clamp(value, min, max - 1) : value;
    }

    /// <summary>An int in [0, max), computed in double precision and truncated toward zero.</summary>
    public int Random(int max) => (int)(max * NextDouble());

    private ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // Converting a double near 1 to float can round up to 1.
    private float NextFloat() => MathF.Min((float)NextDouble(), BelowOne);
}
