namespace Host.Core.Maths;

/// <summary>
/// A running minimum and maximum of floats. An empty range has <see cref="Min"/> &gt; <see cref="Max"/>.
/// </summary>
public sealed class FloatRange
{
    /// <summary>Smallest value added; the largest float while empty.</summary>
    public float Min { get; private set; } = float.MaxValue;

    /// <summary>Largest value added; minus the largest float while empty.</summary>
    public float Max { get; private set; } = -float.MaxValue;

    /// <summary>Integer below <see cref="Min"/>: Min truncated toward zero, minus 1.</summary>
    public int IMin => (int)Min - 1;

    /// <summary>Integer above <see cref="Max"/>: Max truncated toward zero, plus 1.</summary>
    public int IMax => (int)Max + 1;

    /// <summary>Takes <paramref name="v"/> into the range.</summary>
    public void AddValue(float v)
    {
        if (v < Min)
        {
            Min = v;
        }
        if (v > Max)
        {
            Max = v;
        }
    }

    /// <summary>
    /// Widens <paramref name="a"/> in place by <paramref name="b"/>'s bounds and returns <paramref name="a"/> itself;
    /// an empty <paramref name="b"/> leaves it as it is.
    /// </summary>
    public static FloatRange operator +(FloatRange a, FloatRange b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // An empty range's sentinels would otherwise stretch a to the whole float line.
        if (b.Min > b.Max)
        {
            return a;
        }
        a.AddValue(b.Min);
        a.AddValue(b.Max);
        return a;
    }
}
