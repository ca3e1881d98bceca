namespace Host.Core.Collections;

// Size classes of the array caches: entry k of a table for max m holds m >> (n - 1 - k) elements.
internal static class SizeClass
{
    /// <summary>Entries of the table for <paramref name="maxSize"/>: 1 + the number of significant bits.</summary>
    public static int TableLength(int maxSize) => maxSize <= 0 ? 1 : 1 + (32 - int.LeadingZeroCount(maxSize));

    /// <summary>Picks the smallest class of the table that holds <paramref name="count"/> (count &lt;= maxSize).</summary>
    public static int Pick(int maxSize, int tableLength, int count, out int length)
    {
        if (count <= 0)
        {
            length = 0;
            return 0;
        }
        int entry = tableLength - 1;
        length = maxSize;
        while (entry > 0 && length / 2 >= count)
        {
            length /= 2;
            entry--;
        }
        return entry;
    }

    /// <summary>Doubles <paramref name="maxSize"/> (from 1 when not positive) until it holds <paramref name="count"/>.</summary>
    public static int GrowTo(int maxSize, int count)
    {
        long size = maxSize <= 0 ? 1 : maxSize;
        while (size < count)
        {
            size *= 2;
        }
        return (int)Math.Min(size, int.MaxValue);
    }
}
