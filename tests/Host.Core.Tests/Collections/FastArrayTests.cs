/*
 * Pins two caches that copy list data into arrays kept per size class and handed out again. A
 * result can be longer than the request, so the tests check the requested part and the slots after
 * it separately. FastArray leaves old values in those slots, while FastTriangles counts in quads
 * of six indices and fills them with the last index.
 */
using Engine.Diagnostics;
using Host.Core.Collections;

namespace Host.Core.Tests.Collections;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because a test here
/// listens on the static LogSink.
/// </summary>
[Collection(LogSinkCollection.Name)]
public class FastArrayTests
{
    private static readonly int[] Source = Enumerable.Range(1, 300).ToArray();

    /// <summary>
    /// The lengths fit halving 100 with integer division: 100, 50, 25, 12, 6, 3, 1, 0. So 2 gets 3
    /// and 26 gets 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(25, 25)]
    [InlineData(26, 50)]
    [InlineData(40, 50)]
    [InlineData(51, 100)]
    [InlineData(100, 100)]
    public void PicksSmallestSizeClass(int count, int length)
    {
        var cache = new FastArray<int>(100);
        var array = cache.ToArray(Source, 3, count);
        Assert.Equal(length, array.Length);
        Assert.Equal(Source.Skip(3).Take(count), array.Take(count));
    }

    [Fact]
    public void SameClassHandsOutSameArray()
    {
        var cache = new FastArray<int>(100);
        var first = cache.ToArray(Source, 0, 40);
        // 40 and 26 both fall in the class of 50, so this call overwrites the first result; a
        // caller must finish with an array before asking for that class again.
        var second = cache.ToArray(Source, 100, 26);
        Assert.Same(first, second);
        Assert.Equal(101, second[0]);
        // Slots past the request keep what the earlier user left.
        Assert.Equal(31, second[30]);
        Assert.NotSame(first, cache.ToArray(Source, 0, 25));
    }

    [Fact]
    public void RequestAboveMaxGrowsInsteadOfOverrunning()
    {
        var cache = new FastArray<int>(100);
        var messages = new List<LogEntry>();
        using (LogSink.Listen(messages.Add))
        {
            // The maximum doubles to 200 to fit 150, and the error logged carries the requested
            // count.
            var array = cache.ToArray(Source, 0, 150);
            Assert.Equal(200, array.Length);
            Assert.Equal(Source.Take(150), array.Take(150));
        }
        Assert.Equal(200, cache.MaxSize);
        Assert.Contains(messages, m => m.Level == LogLevel.Error && m.Message == "Exceeded the max:150");
        Assert.Equal(50, cache.ToArray(Source, 0, 50).Length);
    }

    [Fact]
    public void NonPositiveMaxStillServesRequests()
    {
        var cache = new FastArray<int>(0);
        Assert.Empty(cache.ToArray(Source, 0, 0));
        // A maximum of 0 must still grow; the length of 4 fits doubling from 1 until 3 fits.
        var array = cache.ToArray(Source, 0, 3);
        Assert.Equal(4, array.Length);
        Assert.Equal([1, 2, 3], array.Take(3));
    }
}

public class FastTrianglesTests
{
    private static List<int> Indices(int n) => Enumerable.Range(100, n).ToList();

    [Fact]
    public void NegativeCountTakesWholeList()
    {
        var cache = new FastTriangles<int>(4);
        var array = cache.ToArray(Indices(12), -1);
        Assert.Equal(Indices(12), array);
    }

    [Fact]
    public void TailRepeatsLastIndex()
    {
        var cache = new FastTriangles<int>(4);
        // Three quads are 18 indices, served from the class of four quads. Slots 18 to 23 repeat
        // 117, so the spare triangles have all corners on one vertex and cover no area.
        var array = cache.ToArray(Indices(18), 3);
        Assert.Equal(24, array.Length);
        Assert.Equal(Indices(18), array.Take(18));
        Assert.All(array.Skip(18), i => Assert.Equal(117, i));
    }

    [Fact]
    public void CountAboveMaxDoublesMaxAndRebuilds()
    {
        var cache = new FastTriangles<int>(4);
        var small = cache.ToArray(Indices(12), 2);
        var array = cache.ToArray(Indices(30), 5);
        Assert.Equal(8, cache.MaxSize);
        Assert.Equal(48, array.Length);
        Assert.All(array.Skip(30), i => Assert.Equal(129, i));
        // Raising the maximum replaces the cached arrays, so the same small request no longer
        // returns the earlier one.
        Assert.NotSame(small, cache.ToArray(Indices(12), 2));
    }

    [Fact]
    public void ZeroQuadsGiveEmptyArrayAndReserveOnlyGrows()
    {
        var cache = new FastTriangles<ushort>(0);
        Assert.Empty(cache.ToArray([], 0));
        Assert.Equal(6, cache.ToArray([1, 2, 3, 4, 5, 6], 1).Length);
        cache.Reserve(16);
        Assert.Equal(16, cache.MaxSize);
        cache.Reserve(2);
        Assert.Equal(16, cache.MaxSize);
    }
}
