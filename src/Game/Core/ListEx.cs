using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// An array list for per-frame collections: growable lists double their capacity, fixed lists refuse to grow,
/// and swap removal keeps removal constant-time. Slots at <see cref="Count"/> and above may still hold old items.
/// </summary>
public sealed class ListEx<T>
{
    private const int DefaultCapacity = 32;

    public ListEx(int max = 0)
    {
        autoIncrement = max <= 0;
        MaxCount = autoIncrement ? DefaultCapacity : max;
        Items = new T[MaxCount];
    }

    /// <summary>Storage; its length is <see cref="MaxCount"/>.</summary>
    public T[] Items { get; private set; }

    public int Count { get; private set; }

    public int MaxCount { get; private set; }

    /// <summary>True when <see cref="Add"/> may double the capacity.</summary>
    public bool autoIncrement { get; }

    public T this[int index]
    {
        get
        {
            if (index >= Count)
                throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "get集合越界:{0}>={1}", index, Count));
            return Items[index];
        }
        set
        {
            if (index >= Count)
                throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "set集合越界:{0}>={1}", index, Count));
            Items[index] = value;
        }
    }

    public void Add(T t)
    {
        if (Count >= MaxCount)
        {
            if (!autoIncrement)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "add集合超出上限:{0}", MaxCount));
            Increment();
        }
        Items[Count++] = t;
    }

    /// <summary>Doubles the capacity, keeping the items.</summary>
    public void Increment()
    {
        var items = new T[MaxCount * 2];
        Array.Copy(Items, items, MaxCount);
        Items = items;
        MaxCount *= 2;
    }

    /// <summary>Removes the item at <paramref name="index"/>, keeping the order of the others.</summary>
    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        Count--;
        Array.Copy(Items, index + 1, Items, index, Count - index);
        Items[Count] = default!;
    }

    /// <summary>
    /// Removes the item at <paramref name="index"/> by moving the last item into its place and returns the
    /// moved item, so that the caller can update what records its position; default when nothing moved.
    /// </summary>
    public T? RemoveAtQuick(int index)
    {
        if (index < 0 || index >= Count)
            return default;
        Count--;
        if (index == Count)
            return default;
        T moved = Items[Count];
        Items[index] = moved;
        return moved;
    }

    public void Remove(T item)
    {
        int index = IndexOf(item);
        if (index >= 0)
            RemoveAt(index);
    }

    public T? RemoveQuick(T item)
    {
        int index = IndexOf(item);
        return index >= 0 ? RemoveAtQuick(index) : default;
    }

    public int IndexOf(T item) => Array.IndexOf(Items, item, 0, Count);

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Inserts at <paramref name="index"/> (0 to Count); a full list is left unchanged, even a growable one.</summary>
    public void Insert(int index, T item)
    {
        if (Count >= MaxCount)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, Count);
        Array.Copy(Items, index, Items, index + 1, Count - index);
        Items[index] = item;
        Count++;
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> and moves the item there to the end; a full list is left unchanged.</summary>
    public void InsertQuick(int index, T item)
    {
        if (Count >= MaxCount)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, Count);
        Items[Count] = Items[index];
        Items[index] = item;
        Count++;
    }

    /// <summary>
    /// Inserts every item of <paramref name="list"/> at <paramref name="index"/>, or appends them when the index
    /// is outside the items. The capacity doubles as needed, for fixed lists too.
    /// </summary>
    public void AddRange(ListEx<T> list, int index)
    {
        int n = list.Count;
        while (Count + n >= MaxCount)
            Increment();
        if (index < 0 || index >= Count)
            index = Count;
        Array.Copy(Items, index, Items, index + n, Count - index);
        Array.Copy(list.Items, 0, Items, index, n);
        Count += n;
    }

    /// <summary>Takes the capacity, count and items of <paramref name="list"/>; <see cref="autoIncrement"/> stays.</summary>
    public void Copy(ListEx<T> list)
    {
        if (MaxCount != list.MaxCount)
        {
            MaxCount = list.MaxCount;
            Items = new T[MaxCount];
        }
        Count = list.Count;
        Array.Copy(list.Items, Items, Count);
    }

    public void Clear() => Count = 0;

    /// <summary>Sorts the items in place; equal items may change order.</summary>
    public void Sort(Comparison<T> comparison)
    {
        if (Count > 0)
            Array.Sort(Items, 0, Count, new FunctorComparer(comparison));
    }

    public void Sort() => Array.Sort(Items, 0, Count);

    /// <summary>Walks the items as they are now; later changes are not seen.</summary>
    public ListExEnumerator GetEnumerator() => new(Items, Count);

    public struct ListExEnumerator
    {
        private readonly T[] items;
        private readonly int itemCount;
        private int index;
        private T current;

        internal ListExEnumerator(T[] items, int itemCount)
        {
            this.items = items;
            this.itemCount = itemCount;
            index = -1;
            current = default!;
        }

        public readonly T Current => current;

        public bool MoveNext()
        {
            if (++index >= itemCount)
                return false;
            current = items[index];
            return true;
        }
    }

    public sealed class FunctorComparer(Comparison<T> comparison) : IComparer<T>
    {
        public int Compare(T? x, T? y) => comparison(x!, y!);
    }
}
