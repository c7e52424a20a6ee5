namespace MorvaneHot;

/// <summary>
/// A growable array of references whose removals by <see cref="SetNull"/> leave holes that stay (and are visited as
/// null) until <see cref="Compact"/> closes them, so batch lists can drop members mid-iteration and tidy up once.
/// Not thread-safe; handlers passed to the iterations must not add or remove slots.
/// </summary>
/// <typeparam name="T">The element type; a reference type, since holes are nulls.</typeparam>
public sealed class CompactArray<T>
    where T : class
{
    private const int DefaultCapacity = 4;

    private T?[] items;
    private int count;
    private bool needCompact;

    /// <summary>Creates an empty array with room for four elements.</summary>
    public CompactArray()
        : this(DefaultCapacity)
    {
    }

    /// <summary>Creates an empty array with room for <paramref name="capacity"/> elements.</summary>
    public CompactArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        items = new T?[capacity];
    }

    /// <summary>Called with each slot's element (null for a hole).</summary>
    public delegate void IterationHandler(T? item);

    /// <summary>Called with each slot's element (null for a hole) and its index.</summary>
    public delegate void IterationHandler2(T? item, int index);

    /// <summary>Called with each slot's element; true stops the iteration.</summary>
    public delegate bool IterationBreakHandler(T? item);

    /// <summary>Called with each slot's element and its index; true stops the iteration.</summary>
    public delegate bool IterationBreakHandler2(T? item, int index);

    /// <summary>Slots in use, holes included.</summary>
    public int Count => count;

    /// <summary>Length of the storage.</summary>
    public int Capacity => items.Length;

    /// <summary>True when no slot is in use.</summary>
    public bool IsEmpty => count == 0;

    /// <summary>True when every slot of the storage is in use.</summary>
    public bool IsFull => count == items.Length;

    /// <summary>Slot 0, or null when empty.</summary>
    public T? First => count == 0 ? null : items[0];

    /// <summary>The last slot in use, or null when empty.</summary>
    public T? Last => count == 0 ? null : items[count - 1];

    /// <summary>Slot <paramref name="i"/>, bounded only by the storage length. Writing stores into the slot and raises
    /// <see cref="Count"/> to cover it; the storage does not grow.</summary>
    public T? this[int i]
    {
        get => items[i];
        set => Set(i, value);
    }

    /// <summary>Slot <paramref name="i"/>, bounded only by the storage length.</summary>
    public T? Get(int i) => items[i];

    /// <summary>Stores into slot <paramref name="index"/> (below <see cref="Capacity"/>) and raises <see cref="Count"/>
    /// to <paramref name="index"/> + 1 when it was lower.</summary>
    public void Set(int index, T? item)
    {
        items[index] = item;
        if (count < index + 1)
        {
            count = index + 1;
        }
    }

    /// <summary>Appends, doubling the storage when full.</summary>
    public void Add(T? item)
    {
        if (IsFull)
        {
            Grow();
        }
        items[count++] = item;
    }

    /// <summary>Appends every element in order; nothing for a null sequence.</summary>
    public void AddRange(IEnumerable<T?>? sequence)
    {
        if (sequence == null)
        {
            return;
        }
        foreach (var item in sequence)
        {
            Add(item);
        }
    }

    /// <summary>Clears this array, then appends every slot of <paramref name="other"/> below its count.</summary>
    public void Set(CompactArray<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        for (int i = 0; i < other.count; i++)
        {
            Add(other.items[i]);
        }
    }

    /// <summary>Stores the item at <paramref name="index"/>, shifting the slots from there up by one.</summary>
    public void Insert(int index, T? item)
    {
        if (IsFull)
        {
            Grow();
        }
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    /// <summary>Stores the item at slot 0, shifting every slot up by one.</summary>
    public void AddFirst(T? item) => Insert(0, item);

    /// <summary>Nulls a slot and marks the array for compaction; <see cref="Count"/> is unchanged.</summary>
    public void SetNull(int index)
    {
        items[index] = null;
        needCompact = true;
    }

    /// <summary>Closes the holes left by <see cref="SetNull"/>, keeping the order; false when there was nothing to do.</summary>
    public bool Compact()
    {
        if (!needCompact)
        {
            return false;
        }
        int holes = 0;
        for (int i = 0; i < count; i++)
        {
            if (items[i] == null)
            {
                holes++;
            }
            else if (holes > 0)
            {
                items[i - holes] = items[i];
                items[i] = null;
            }
        }
        count -= holes;
        needCompact = false;
        return true;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/> and compacts at once; false when none matches.</summary>
    public bool Remove(T? item)
    {
        int index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the slot at <paramref name="index"/> (below <see cref="Count"/>) and compacts at once.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= count)
        {
            return;
        }
        SetNull(index);
        Compact();
    }

    /// <summary>Takes the last element out (null when empty), lowering <see cref="Count"/> by one.</summary>
    public T? RemoveLast()
    {
        if (count == 0)
        {
            return null;
        }
        var last = items[--count];
        items[count] = null;
        return last;
    }

    /// <summary>Nulls every slot in use and sets <see cref="Count"/> to 0; the storage is kept.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>True when a slot holds an element equal to <paramref name="item"/>.</summary>
    public bool Contains(T? item) => IndexOf(item) >= 0;

    /// <summary>The first index whose element equals <paramref name="item"/>, or -1. Holes never match.</summary>
    public int IndexOf(T? item)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } element && element.Equals(item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The last index whose element equals <paramref name="item"/>, or -1. Holes never match.</summary>
    public int LastIndexOf(T? item)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (items[i] is { } element && element.Equals(item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>True when a slot holds this very object.</summary>
    public bool ContainsStrict(T? item) => IndexOfStrict(item) >= 0;

    /// <summary>The first index holding this very object, or -1. Holes never match.</summary>
    public int IndexOfStrict(T? item)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] != null && ReferenceEquals(items[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first element of type <typeparamref name="T2"/>, or null.</summary>
    public T2? TryGet<T2>()
        where T2 : class
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is T2 match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Moves the first <see cref="Count"/> slots into storage of the new capacity, cutting
    /// <see cref="Count"/> when the capacity is smaller.</summary>
    public void Resize(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        if (capacity == items.Length)
        {
            return;
        }
        if (count > capacity)
        {
            count = capacity;
        }
        var storage = new T?[capacity];
        Array.Copy(items, storage, count);
        items = storage;
    }

    /// <summary>A new array of the slots in use, holes included.</summary>
    public T?[] ToArray()
    {
        var copy = new T?[count];
        Array.Copy(items, copy, count);
        return copy;
    }

    /// <summary>Sorts the slots in use with the comparer.</summary>
    public void Sort(IComparer<T?> comparer) => Array.Sort(items, 0, count, comparer);

    /// <summary>Calls the handler for every slot in use, in order.</summary>
    public void Foreach(IterationHandler handler)
    {
        for (int i = 0; i < count; i++)
        {
            handler(items[i]);
        }
    }

    /// <summary>Calls the handler for every slot in use, in order, with its index.</summary>
    public void Foreach(IterationHandler2 handler)
    {
        for (int i = 0; i < count; i++)
        {
            handler(items[i], i);
        }
    }

    /// <summary>Calls the handler in order until it returns true.</summary>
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

    /// <summary>Calls the handler in order, with the index, until it returns true.</summary>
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

    /// <summary>Calls the handler for every slot in use, last first.</summary>
    public void ForeachReverse(IterationHandler handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            handler(items[i]);
        }
    }

    /// <summary>Calls the handler for every slot in use, last first, with its index.</summary>
    public void ForeachReverse(IterationHandler2 handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            handler(items[i], i);
        }
    }

    /// <summary>Calls the handler last first until it returns true.</summary>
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

    /// <summary>Calls the handler last first, with the index, until it returns true.</summary>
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

    // Doubling alone would leave an array made with capacity 0 unable to take its first element.
    private void Grow() => Resize(Math.Max(1, items.Length * 2));
}
