using Host.Core.Logging;

namespace Host.Core.Collections;

/// <summary>
/// Cache of reusable arrays by size class (halvings of <c>maxSize</c>), so that mesh data of a given
/// size does not allocate each time it is rebuilt. The same array is handed out again for the next
/// request of its class: finish with it before asking again. Main thread only.
/// </summary>
public sealed class FastArray<T>
{
    private int maxSize;
    private T[]?[] buckets;

    /// <summary>Makes an empty cache for requests of up to <paramref name="maxSize"/> elements.</summary>
    public FastArray(int maxSize)
    {
        this.maxSize = maxSize;
        buckets = new T[]?[SizeClass.TableLength(maxSize)];
    }

    /// <summary>Largest request served without growing the table.</summary>
    public int MaxSize => maxSize;

    /// <summary>
    /// Returns the cached array of the class that fits <paramref name="count"/>, with <paramref name="count"/>
    /// elements of <paramref name="source"/> from <paramref name="start"/> copied into its front. Slots past
    /// <paramref name="count"/> keep what the previous user left. A request above the maximum is logged and
    /// the table grows (by doubling) to a class that fits; every cached array is then made afresh.
    /// </summary>
    public T[] ToArray(T[] source, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (maxSize < count)
        {
            Logger.LogError("Exceeded the max:" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            maxSize = SizeClass.GrowTo(maxSize, count);
            buckets = new T[]?[SizeClass.TableLength(maxSize)];
        }
        int entry = SizeClass.Pick(maxSize, buckets.Length, count, out int length);
        var array = buckets[entry] ??= length == 0 ? [] : new T[length];
        if (array.Length != 0)
        {
            Array.Copy(source, start, array, 0, count);
        }
        return array;
    }
}
