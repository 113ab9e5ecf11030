using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace com.zovn.msgpack;

/// <summary>
/// The map of a payload: keys of any kind except nil, kept in insertion order. Payload maps are small,
/// so up to <see cref="IndexThreshold"/> keys are found by a linear search, which costs less than
/// hashing; a larger map builds a hash index whose hashes are seeded per process, so keys chosen by a
/// peer cannot make its lookups slow (<see cref="SeededKeyComparer"/>). Keys are equal as
/// <see cref="object.Equals(object)"/> says: a signed 8-bit 1 is not a 32-bit 1.
/// </summary>
public sealed class PayloadMap : IDictionary<object, object?>, IReadOnlyDictionary<object, object?>
{
    public const int IndexThreshold = 8;

    private KeyValuePair<object, object?>[] entries;
    private int count;
    private Dictionary<object, int>? index;
    private int version;

    public PayloadMap() => entries = [];

    public PayloadMap(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        entries = capacity == 0 ? [] : new KeyValuePair<object, object?>[capacity];
    }

    public int Count => count;

    public bool IsReadOnly => false;

    public object? this[object key]
    {
        get => TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException("The map has no key " + key + ".");
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            int at = IndexOf(key);
            if (at >= 0)
            {
                entries[at] = new KeyValuePair<object, object?>(entries[at].Key, value);
                version++;
            }
            else
            {
                Append(key, value);
            }
        }
    }

    public IReadOnlyList<object> Keys => [.. this.Select(pair => pair.Key)];

    public IReadOnlyList<object?> Values => [.. this.Select(pair => pair.Value)];

    ICollection<object> IDictionary<object, object?>.Keys => [.. Keys];

    ICollection<object?> IDictionary<object, object?>.Values => [.. Values];

    IEnumerable<object> IReadOnlyDictionary<object, object?>.Keys => Keys;

    IEnumerable<object?> IReadOnlyDictionary<object, object?>.Values => Values;

    /// <summary>Adds the pair; a key already present is refused and keeps its value.</summary>
    public void Add(object key, object? value)
    {
        if (!TryAdd(key, value))
            throw new ArgumentException("An item with the same key has already been added. Key: " + key, nameof(key));
    }

    public bool TryAdd(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IndexOf(key) >= 0)
            return false;
        Append(key, value);
        return true;
    }

    /// <summary>Adds a pair whose key the caller has proven absent, skipping the search for it.</summary>
    internal void AddNew(object key, object? value) => Append(key, value);

    public bool ContainsKey(object key) => IndexOf(key) >= 0;

    public bool TryGetValue(object key, [MaybeNullWhen(false)] out object? value)
    {
        int at = IndexOf(key);
        value = at >= 0 ? entries[at].Value : null;
        return at >= 0;
    }

    public bool Remove(object key)
    {
        int at = IndexOf(key);
        if (at < 0)
            return false;
        count--;
        Array.Copy(entries, at + 1, entries, at, count - at);
        entries[count] = default;
        index = null;
        if (count > IndexThreshold)
            BuildIndex();
        version++;
        return true;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
        index = null;
        version++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<object, object?>> IEnumerable<KeyValuePair<object, object?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<object, object?>>.Add(KeyValuePair<object, object?> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<object, object?>>.Contains(KeyValuePair<object, object?> item) =>
        TryGetValue(item.Key, out object? value) && Equals(value, item.Value);

    bool ICollection<KeyValuePair<object, object?>>.Remove(KeyValuePair<object, object?> item) =>
        ((ICollection<KeyValuePair<object, object?>>)this).Contains(item) && Remove(item.Key);

    void ICollection<KeyValuePair<object, object?>>.CopyTo(KeyValuePair<object, object?>[] array, int arrayIndex) =>
        Array.Copy(entries, 0, array, arrayIndex, count);

    private int IndexOf(object key)
    {
        if (index is not null)
            return index.TryGetValue(key, out int at) ? at : -1;
        KeyValuePair<object, object?>[] items = entries;
        if (key is string text)
            return IndexOfText(items, text);
        for (int i = 0; i < count; i++)
        {
            object candidate = items[i].Key;
            if (ReferenceEquals(candidate, key) || candidate.Equals(key))
                return i;
        }
        return -1;
    }

    // Text keys are by far the most common. Comparing text with text directly skips the virtual Equals
    // call and rejects keys of another length inline; other candidates still decide by their own Equals.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int IndexOfText(KeyValuePair<object, object?>[] items, string key)
    {
        for (int i = 0; i < count; i++)
        {
            object candidate = items[i].Key;
            if (candidate is string text ? SameText(text, key) : candidate.Equals(key))
                return i;
        }
        return -1;
    }

    // Distinct keys of one length usually differ in their first character ("mid", "msg"); checking it
    // here spares the call into the general comparison for most of them.
    private static bool SameText(string text, string key) =>
        text.Length == key.Length && (text.Length == 0 || (text[0] == key[0] && string.Equals(text, key)));

    private void Append(object key, object? value)
    {
        if (count == entries.Length)
            Array.Resize(ref entries, Math.Max(4, count * 2));
        entries[count] = new KeyValuePair<object, object?>(key, value);
        if (index is not null)
            index[key] = count;
        count++;
        if (index is null && count > IndexThreshold)
            BuildIndex();
        version++;
    }

    private void BuildIndex()
    {
        index = new Dictionary<object, int>(count, SeededKeyComparer.Instance);
        for (int i = 0; i < count; i++)
            index[entries[i].Key] = i;
    }

    /// <summary>Enumerates the pairs in insertion order; changing the map meanwhile ends the enumeration with an error.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<object, object?>>
    {
        private readonly PayloadMap map;
        private readonly int version;
        private int next;

        internal Enumerator(PayloadMap map)
        {
            this.map = map;
            version = map.version;
            next = 0;
            Current = default;
        }

        public KeyValuePair<object, object?> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != map.version)
                throw new InvalidOperationException("The map was changed while it was being enumerated.");
            if (next >= map.count)
                return false;
            Current = map.entries[next++];
            return true;
        }

        public void Reset()
        {
            next = 0;
            Current = default;
        }

        public readonly void Dispose()
        {
        }
    }
}
