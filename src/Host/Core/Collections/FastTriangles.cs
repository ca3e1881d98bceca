using System.Runtime.InteropServices;

namespace Host.Core.Collections;

/// <summary>
/// Cache of reusable triangle index arrays by size class, counted in quads (6 indices each). Unused
/// tail slots repeat the last real index so the extra triangles are degenerate and draw nothing.
/// The same array is handed out again for the next request of its class. Main thread only.
/// </summary>
public sealed class FastTriangles<T>
{
    private int maxSize;
    private T[]?[] buckets = [null];

    /// <summary>Makes an empty cache for up to <paramref name="maxQuads"/> quads.</summary>
    public FastTriangles(int maxQuads) => Reserve(maxQuads);

    /// <summary>Largest quad count served without growing the table.</summary>
    public int MaxSize => maxSize;

    /// <summary>Makes room for <paramref name="quads"/> quads; a larger table drops every cached array.</summary>
    public void Reserve(int quads)
    {
        if (maxSize >= quads)
        {
            return;
        }
        buckets = new T[]?[SizeClass.TableLength(quads)];
        maxSize = quads;
    }

    /// <summary>
    /// Returns the cached index array of the class that fits <paramref name="quadCount"/> quads (a negative
    /// count means all of <paramref name="indices"/>, divided by 6), filled with the first quadCount x 6
    /// indices and padded with the last of them. Grows the table by doubling when the count is above it.
    /// </summary>
    public T[] ToArray(List<T> indices, int quadCount)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (quadCount < 0)
        {
            quadCount = indices.Count / 6;
        }
        if (quadCount == 0)
        {
            return buckets[0] ??= [];
        }
        if (maxSize < quadCount)
        {
            Reserve(SizeClass.GrowTo(maxSize, quadCount));
        }
        int entry = SizeClass.Pick(maxSize, buckets.Length, quadCount, out int quads);
        var array = buckets[entry] ??= new T[quads * 6];
        int used = quadCount * 6;
        var src = CollectionsMarshal.AsSpan(indices)[..used];
        src.CopyTo(array);
        array.AsSpan(used).Fill(src[used - 1]);
        return array;
    }
}
