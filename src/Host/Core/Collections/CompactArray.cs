namespace Host.Core.Collections;

/// <summary>
/// Growable array of references (capacity 4 by default, doubling when full) whose slots may stay
/// null. <see cref="SetNull"/> leaves a hole that <see cref="Compact"/> closes later in one pass;
/// <see cref="Remove"/> and <see cref="RemoveAt"/> compact at once. Main thread only, no locking.
/// Index arguments outside the store fail as the platform's out-of-range error.
/// </summary>
public sealed class CompactArray<T>
    where T : class
{
    /// <summary>Walk handler.</summary>
    public delegate void IterationHandler(T? item);

    /// <summary>Walk handler that also receives the slot index.</summary>
    public delegate void IterationHandler2(T? item, int index);

    /// <summary>Walk handler; returning true stops the walk.</summary>
    public delegate bool IterationBreakHandler(T? item);

    /// <summary>Walk handler with the slot index; returning true stops the walk.</summary>
    public delegate bool IterationBreakHandler2(T? item, int index);

    private T?[] items;
    private int capacity;
    private int count;
    private bool hasHoles;

    /// <summary>Makes an empty array with room for 4.</summary>
    public CompactArray()
        : this(4)
    {
    }

    /// <summary>Makes an empty array with a store of <paramref name="capacity"/> slots.</summary>
    public CompactArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        items = new T?[capacity];
        this.capacity = capacity;
    }

    /// <summary>Slots in use, counted from slot 0.</summary>
    public int Count => count;

    /// <summary>True when no slot is in use.</summary>
    public bool IsEmpty => count == 0;

    /// <summary>True when the next add grows the store.</summary>
    public bool IsFull => count == capacity;

    /// <summary>Length of the store.</summary>
    public int Capacity => capacity;

    /// <summary>Slot 0, or null when empty.</summary>
    public T? First => count > 0 ? items[0] : null;

    /// <summary>The last used slot, or null when empty.</summary>
    public T? Last => count > 0 ? items[count - 1] : null;

    /// <summary>Reads or writes a slot; see <see cref="Get"/> and <see cref="Set(int, T)"/>.</summary>
    public T? this[int index]
    {
        get => items[index];
        set => Set(index, value);
    }

    /// <summary>Reads slot <paramref name="index"/> without testing it against <see cref="Count"/>.</summary>
    public T? Get(int index) => items[index];

    /// <summary>Writes a slot; raises <see cref="Count"/> to index + 1 when needed. Never grows the store.</summary>
    public void Set(int index, T? item)
    {
        items[index] = item;
        if (index >= count)
        {
            count = index + 1;
        }
    }

    /// <summary>Appends an element (null included), growing the store when full.</summary>
    public void Add(T? item)
    {
        if (count >= capacity)
        {
            Grow();
        }
        items[count++] = item;
    }

    /// <summary>Inserts at slot 0.</summary>
    public void AddFirst(T? item) => Insert(0, item);

    /// <summary>Inserts at <paramref name="index"/> (0 .. Count), moving the later slots up by one.</summary>
    public void Insert(int index, T? item)
    {
        if ((uint)index > (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        if (count >= capacity)
        {
            Grow();
        }
        for (int i = count; i > index; i--)
        {
            items[i] = items[i - 1];
        }
        items[index] = item;
        count++;
    }

    /// <summary>Adds every element of <paramref name="range"/> in order; null does nothing.</summary>
    public void AddRange(IEnumerable<T?>? range)
    {
        if (range == null)
        {
            return;
        }
        using var e = range.GetEnumerator();
        while (e.MoveNext())
        {
            Add(e.Current);
        }
    }

    /// <summary>Replaces the contents with the used slots of <paramref name="other"/>, nulls included.</summary>
    public void Set(CompactArray<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        int n = other.count;
        var src = other.items;
        for (int i = 0; i < n; i++)
        {
            Add(src[i]);
        }
    }

    /// <summary>Leaves a hole at <paramref name="index"/> for a later <see cref="Compact"/>; Count unchanged.</summary>
    public void SetNull(int index)
    {
        items[index] = null;
        hasHoles = true;
    }

    /// <summary>
    /// Closes every null slot below Count, keeping the order of the rest. Does nothing and returns
    /// false unless <see cref="SetNull"/> ran since the last compaction.
    /// </summary>
    public bool Compact()
    {
        if (!hasHoles)
        {
            return false;
        }
        int holes = 0;
        for (int j = 0; j < count; j++)
        {
            if (items[j] == null)
            {
                holes++;
            }
            else if (holes > 0)
            {
                items[j - holes] = items[j];
                items[j] = null;
            }
        }
        hasHoles = false;
        count -= holes;
        return true;
    }

    /// <summary>Nulls the used slots and sets Count to 0; the store is kept.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>True when a used slot equals <paramref name="item"/> by the element's own equality.</summary>
    public bool Contains(T? item) => IndexOf(item) >= 0;

    /// <summary>True when a used slot holds the very object <paramref name="item"/>.</summary>
    public bool ContainsStrict(T? item) => IndexOfStrict(item) >= 0;

    /// <summary>First used index equal to <paramref name="item"/>, or -1. Null slots match only a null argument.</summary>
    public int IndexOf(T? item)
    {
        for (int i = 0; i < count; i++)
        {
            if (Same(items[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>First used index holding the very object <paramref name="item"/>, or -1.</summary>
    public int IndexOfStrict(T? item)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Last used index equal to <paramref name="item"/>, or -1.</summary>
    public int LastIndexOf(T? item)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (Same(items[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>First used element that is a <typeparamref name="U"/> (or derives from it); null when none.</summary>
    public U? TryGet<U>()
        where U : class
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is U u)
            {
                return u;
            }
        }
        return null;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/> and compacts; false when none.</summary>
    public bool Remove(T? item)
    {
        int i = IndexOf(item);
        if (i < 0)
        {
            return false;
        }
        SetNull(i);
        Compact();
        return true;
    }

    /// <summary>Removes slot <paramref name="index"/> and compacts (every other null goes too); nothing above Count.</summary>
    public void RemoveAt(int index)
    {
        if (index < count)
        {
            SetNull(index);
            Compact();
        }
    }

    /// <summary>Takes off the last used slot; null when empty. No compaction.</summary>
    public T? RemoveLast()
    {
        if (count == 0)
        {
            return null;
        }
        count--;
        var item = items[count];
        items[count] = null;
        return item;
    }

    /// <summary>Replaces the store with one of <paramref name="newCapacity"/> slots, dropping elements above it.</summary>
    public void Resize(int newCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newCapacity);
        if (newCapacity == capacity)
        {
            return;
        }
        if (newCapacity < count)
        {
            count = newCapacity;
        }
        var store = new T?[newCapacity];
        Array.Copy(items, store, count);
        items = store;
        capacity = newCapacity;
    }

    /// <summary>A new array of the used slots, nulls included.</summary>
    public T?[] ToArray()
    {
        var copy = new T?[count];
        Array.Copy(items, copy, count);
        return copy;
    }

    /// <summary>Orders the used slots in place; equal elements keep no fixed order.</summary>
    public void Sort(IComparer<T?> comparer) => Array.Sort(items, 0, count, comparer);

    /// <summary>Calls <paramref name="handler"/> from slot 0 up, reading Count again before each step.</summary>
    public void Foreach(IterationHandler handler)
    {
        for (int i = 0; i < count; i++)
        {
            handler(items[i]);
        }
    }

    /// <summary>As <see cref="Foreach(IterationHandler)"/>, with the slot index.</summary>
    public void Foreach(IterationHandler2 handler)
    {
        for (int i = 0; i < count; i++)
        {
            handler(items[i], i);
        }
    }

    /// <summary>As Foreach; stops after the first call that returns true.</summary>
    public void ForeachBreak(IterationBreakHandler handler)
    {
        for (int i = 0; i < count; i++)
        {
            if (handler(items[i]))
            {
                return;
            }
        }
    }

    /// <summary>As Foreach with the index; stops after the first call that returns true.</summary>
    public void ForeachBreak(IterationBreakHandler2 handler)
    {
        for (int i = 0; i < count; i++)
        {
            if (handler(items[i], i))
            {
                return;
            }
        }
    }

    /// <summary>Calls <paramref name="handler"/> from the last used slot (taken once) down to 0.</summary>
    public void ForeachReverse(IterationHandler handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            handler(items[i]);
        }
    }

    /// <summary>As <see cref="ForeachReverse(IterationHandler)"/>, with the slot index.</summary>
    public void ForeachReverse(IterationHandler2 handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            handler(items[i], i);
        }
    }

    /// <summary>As ForeachReverse; stops after the first call that returns true.</summary>
    public void ForeachBreakReverse(IterationBreakHandler handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (handler(items[i]))
            {
                return;
            }
        }
    }

    /// <summary>As ForeachReverse with the index; stops after the first call that returns true.</summary>
    public void ForeachBreakReverse(IterationBreakHandler2 handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (handler(items[i], i))
            {
                return;
            }
        }
    }

    // Element equality; a null slot (a hole or a stored null) matches only a null argument.
    private static bool Same(T? slot, T? item) => slot == null ? item == null : slot.Equals(item);

    private void Grow() => Resize(capacity == 0 ? 4 : capacity * 2);
}
