/*
 * Pins how CompactArray grows, leaves and closes holes, searches and walks its slots. Most tests
 * build an array through Of and compare it through Dump, so one expected string shows order and
 * holes together. Two rules run through the cases: Count takes in null slots below it, and slots
 * from Count up to Capacity can be read through Get and must hold null. The shared items are
 * immutable, so tests can reuse them and check identity against them.
 */
using Host.Core.Collections;

namespace Host.Core.Tests.Collections;

public class CompactArrayTests
{
    private sealed class Item(string name)
    {
        public string Name { get; } = name;

        // Value equality, so Contains and ContainsStrict differ.
        public override bool Equals(object? obj) => obj is Item o && o.Name == Name;

        /// <summary>
        /// Hashes the same name that Equals compares, so equal items get equal hash codes.
        /// </summary>
        public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

        public override string ToString() => Name;
    }

    /// <summary>
    /// Gives TryGet a subtype to pick out from among plain Item2 elements.
    /// </summary>
    private sealed class Special(string name) : Item2(name);

    private class Item2(string name)
    {
        public string Name { get; } = name;
    }

    private static readonly Item A = new("a"), B = new("b"), C = new("c"), D = new("d"), E = new("e");

    /// <summary>
    /// Adds one by one to a default array, so capacity follows normal growth: five items leave a
    /// capacity of 8. A null argument is stored and counted like any other.
    /// </summary>
    private static CompactArray<Item> Of(params Item?[] items)
    {
        var array = new CompactArray<Item>();
        foreach (var i in items)
        {
            array.Add(i);
        }
        return array;
    }

    /// <summary>
    /// Writes a null slot as "_". Slots past Count must not appear, so a wrong Count shows up as
    /// missing or extra entries.
    /// </summary>
    private static string Dump(CompactArray<Item> array) =>
        string.Join(",", array.ToArray().Select(i => i?.Name ?? "_"));

    [Fact]
    public void NewArrayIsEmptyWithCapacityFour()
    {
        var array = new CompactArray<Item>();
        Assert.Equal(0, array.Count);
        Assert.Equal(4, array.Capacity);
        Assert.True(array.IsEmpty);
        Assert.False(array.IsFull);
        Assert.Null(array.First);
        Assert.Null(array.Last);
    }

    /// <summary>
    /// Capacity starts at 4 and doubles only when an add finds no room: the fourth add still fits,
    /// the fifth gives 8, the ninth 16, and 33 adds pass through 32 to reach 64.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(33, 64)]
    public void AddDoublesCapacityAndKeepsOrder(int adds, int capacity)
    {
        var array = new CompactArray<Item>();
        for (int i = 0; i < adds; i++)
        {
            array.Add(new Item(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(capacity, array.Capacity);
        Assert.Equal(adds, array.Count);
        for (int i = 0; i < adds; i++)
        {
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), array[i]!.Name);
        }
        for (int i = adds; i < capacity; i++)
        {
            Assert.Null(array.Get(i));
        }
    }

    /// <summary>
    /// Doubling alone would leave a capacity of 0 at 0, so the first Add has to make room another
    /// way.
    /// </summary>
    [Fact]
    public void ZeroCapacityArrayStillGrows()
    {
        var array = new CompactArray<Item>(0);
        array.Add(A);
        Assert.Equal(1, array.Count);
        Assert.Same(A, array.First);
    }

    [Fact]
    public void RemoveAtAlsoDropsStoredNulls()
    {
        var array = Of(A, null, B, C);
        Assert.Equal(4, array.Count);
        // Removing B at index 2 also closes the null at index 1, so "a,_,b,c" becomes "a,c" and
        // Count drops by two, not one. Both vacated slots must then read null.
        array.RemoveAt(2);
        Assert.Equal("a,c", Dump(array));
        Assert.Equal(2, array.Count);
        Assert.Null(array.Get(2));
        Assert.Null(array.Get(3));
    }

    [Fact]
    public void SetNullLeavesHoleThatCompactCloses()
    {
        var array = Of(A, B, C);
        // SetNull empties the slot but leaves Count at 3; only Compact lowers it. The second
        // Compact returns false because no hole is left to close.
        array.SetNull(1);
        Assert.Equal(3, array.Count);
        Assert.Null(array.Get(1));
        Assert.True(array.Compact());
        Assert.Equal("a,c", Dump(array));
        Assert.Equal(2, array.Count);
        Assert.Null(array.Get(2));
        Assert.False(array.Compact());
    }

    [Fact]
    public void CompactWithoutSetNullKeepsStoredNulls()
    {
        var array = Of(A, null, C);
        // A null that came in through Add does not make Compact act: it returns false and the null
        // keeps its place.
        Assert.False(array.Compact());
        Assert.Equal("a,_,c", Dump(array));
    }

    [Fact]
    public void CompactClosesManyHolesInOrder()
    {
        var array = Of(A, B, C, D, E);
        array.SetNull(0);
        array.SetNull(2);
        array.SetNull(4);
        // With slots 0, 2 and 4 empty, b moves to 0 and d to 1. Slots 2 to 7 must then be null, so
        // no moved item is left behind in its old place.
        Assert.True(array.Compact());
        Assert.Equal("b,d", Dump(array));
        for (int i = 2; i < array.Capacity; i++)
        {
            Assert.Null(array.Get(i));
        }
    }

    [Fact]
    public void SetPastCountRaisesCountWithoutGrowing()
    {
        var array = new CompactArray<Item>(8);
        array.Add(A);
        array.Add(B);
        // Writing index 5 with two items raises Count to 6 and turns slots 2 to 4 into counted
        // nulls. Capacity is the limit: index 8 throws instead of growing the store.
        array.Set(5, C);
        Assert.Equal(6, array.Count);
        Assert.Equal(8, array.Capacity);
        Assert.Equal("a,b,_,_,_,c", Dump(array));
        Assert.Throws<IndexOutOfRangeException>(() => array.Set(8, D));
    }

    [Fact]
    public void InsertIntoFullArrayGrowsAndShifts()
    {
        var array = Of(A, B, C, D);
        Assert.True(array.IsFull);
        array.Insert(0, E);
        Assert.Equal(8, array.Capacity);
        Assert.Equal("e,a,b,c,d", Dump(array));
        // An index equal to Count is allowed and appends. After AddFirst Count is 7, so index 9
        // lies past the end and throws.
        array.Insert(5, A);
        array.AddFirst(B);
        Assert.Equal("b,e,a,b,c,d,a", Dump(array));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.Insert(9, C));
    }

    [Fact]
    public void RemoveLastTakesTheTail()
    {
        var array = new CompactArray<Item>();
        // An empty array answers null here instead of throwing.
        Assert.Null(array.RemoveLast());
        array.Add(A);
        array.Add(B);
        Assert.Same(B, array.RemoveLast());
        Assert.Equal("a", Dump(array));
        Assert.Null(array.Get(1));
    }

    [Fact]
    public void ResizeBelowCountDropsTail()
    {
        var array = Of(A, B, C, D, E);
        // Resize cuts both the store and Count to 2, which leaves the array full, so the next Add
        // doubles capacity to 4.
        array.Resize(2);
        Assert.Equal(2, array.Count);
        Assert.Equal(2, array.Capacity);
        Assert.Equal("a,b", Dump(array));
        array.Add(C);
        Assert.Equal(4, array.Capacity);
    }

    [Fact]
    public void EqualitySearchesDifferFromIdentitySearches()
    {
        // Equal to B but a different object: equality searches find it at 1 and, from the end, at
        // 3, while identity searches give -1.
        var twin = new Item("b");
        var array = Of(A, B, C, B);
        Assert.True(array.Contains(twin));
        Assert.False(array.ContainsStrict(twin));
        Assert.Equal(1, array.IndexOf(twin));
        Assert.Equal(-1, array.IndexOfStrict(twin));
        Assert.Equal(1, array.IndexOfStrict(B));
        Assert.Equal(3, array.LastIndexOf(twin));
        Assert.Equal(-1, array.IndexOf(D));
        // Removes by equality and takes the first match only, so the later b stays.
        Assert.True(array.Remove(twin));
        Assert.Equal("a,c,b", Dump(array));
        Assert.False(array.Remove(D));
    }

    [Fact]
    public void SearchesPassOverHoles()
    {
        var array = Of(A, B, C);
        array.SetNull(0);
        // The search meets the null in slot 0 before it reaches C, so it must compare without
        // calling into a null element. Searching for null finds that hole.
        Assert.Equal(2, array.IndexOf(C));
        Assert.Equal(0, array.IndexOf(null));
    }

    [Fact]
    public void TryGetFindsFirstOfType()
    {
        var array = new CompactArray<Item2>();
        var u = new Special("u");
        array.Add(null);
        array.Add(new Item2("x"));
        array.Add(u);
        // The null and the plain Item2 come first and must both be passed over.
        Assert.Same(u, array.TryGet<Special>());
        Assert.Null(new CompactArray<Item2>().TryGet<Special>());
    }

    [Fact]
    public void ForeachBreakReverseStopsAfterTrue()
    {
        var array = Of(A, B, C);
        var seen = new List<string>();
        // The callback's true ends the walk after the current element, so going backwards from c
        // it stops at b and a is not visited.
        array.ForeachBreakReverse(i =>
        {
            seen.Add(i!.Name);
            return i == B;
        });
        Assert.Equal(["c", "b"], seen);

        var indexed = new List<int>();
        array.ForeachBreak((i, n) =>
        {
            indexed.Add(n);
            return n == 1;
        });
        Assert.Equal([0, 1], indexed);
    }

    [Fact]
    public void ForeachReadsCountEachStepWhileReverseTakesItOnce()
    {
        var array = Of(A, B);
        var seen = new List<string?>();
        // The callbacks for a and b each add a C, raising Count from 2 to 4, and the walk goes on
        // to visit both new items.
        array.Foreach(i =>
        {
            seen.Add(i?.Name);
            if (array.Count < 4)
            {
                array.Add(C);
            }
        });
        Assert.Equal(["a", "b", "c", "c"], seen);

        seen.Clear();
        // Starts at index 3. The D added during that first step lands at index 4 and is not
        // visited.
        array.ForeachReverse((i, n) =>
        {
            seen.Add(i?.Name + n);
            if (n == 3)
            {
                array.Add(D);
            }
        });
        Assert.Equal(["c3", "c2", "b1", "a0"], seen);
    }

    [Fact]
    public void SetFromOtherCopiesNullsAndClearKeepsStore()
    {
        var other = Of(A, null, C);
        var array = Of(D, E, D, E, D);
        // Replaces the contents instead of appending: Count falls from 5 to 3, and old slots 3 and
        // 4 are nulled. The capacity of 8 comes from the five adds in Of and outlasts Clear.
        array.Set(other);
        Assert.Equal("a,_,c", Dump(array));
        Assert.Null(array.Get(3));
        Assert.Null(array.Get(4));
        array.Clear();
        Assert.Equal(0, array.Count);
        Assert.Equal(8, array.Capacity);
        Assert.Null(array.Get(0));
    }

    [Fact]
    public void AddRangeIgnoresNullAndDisposesEnumeratorOnFailure()
    {
        var array = new CompactArray<Item>();
        array.AddRange(null);
        Assert.Equal(0, array.Count);
        array.AddRange([A, null, B]);
        Assert.Equal("a,_,b", Dump(array));

        var source = new FailingSequence();
        // The item yielded before the failure stays in the array, so Count goes from 3 to 4
        // although the exception reaches the caller.
        Assert.Throws<InvalidOperationException>(() => array.AddRange(source));
        Assert.True(source.Disposed);
        Assert.Equal(4, array.Count);
    }

    [Fact]
    public void SortOrdersUsedSlots()
    {
        var array = Of(C, A, B);
        // The comparer reads Name on both sides and would fail on null. Three items sit in a store
        // of four, so the sort must leave the unused slot out.
        array.Sort(Comparer<Item?>.Create((x, y) => string.CompareOrdinal(x!.Name, y!.Name)));
        Assert.Equal("a,b,c", Dump(array));
    }

    /// <summary>
    /// Yields one item, then throws on the next step; the finally block sets Disposed as the
    /// exception leaves the iterator.
    /// </summary>
    private sealed class FailingSequence : IEnumerable<Item?>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<Item?> GetEnumerator()
        {
            try
            {
                yield return C;
                throw new InvalidOperationException("broken source");
            }
            finally
            {
                Disposed = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
