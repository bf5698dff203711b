/// <summary>
/// A cache from text keys to values that holds at most <see cref="Size"/> entries (never fewer than 10) and makes
/// room by evicting the least recently used entry. <see cref="Values"/> lists the values either in order of use,
/// most recent first, or in the order their keys were first stored.
/// </summary>
public sealed class LRUCache<T>
    where T : class
{
    private const int MinimumSize = 10;

    // Room reserved up front; a cache asked to hold very many entries grows as they arrive.
    private const int MostInitialCapacity = 256;

    private readonly OrderedDictionary<string, LinkedListNode<KeyValuePair<string, T>>> dict;
    private readonly LinkedList<KeyValuePair<string, T>> list;
    private int size;
    private readonly bool isSequence;
    private readonly IReadOnlyCollection<T> values;

    public LRUCache(int sz)
        : this(sz, false)
    {
    }

    /// <param name="sz">The most entries held; 10 when it is 10 or less.</param>
    /// <param name="isSq">True lists <see cref="Values"/> in order of first storing, false in order of use.</param>
    public LRUCache(int sz, bool isSq)
    {
        isSequence = isSq;
        size = Math.Max(MinimumSize, sz);
        dict = new OrderedDictionary<string, LinkedListNode<KeyValuePair<string, T>>>(Math.Min(size, MostInitialCapacity), StringComparer.Ordinal);
        list = new LinkedList<KeyValuePair<string, T>>();
        values = isSequence
            ? new ValuesView<LinkedListNode<KeyValuePair<string, T>>, T>(dict.Values, node => node.Value.Value)
            : new ValuesView<KeyValuePair<string, T>, T>(list, entry => entry.Value);
    }

    /// <summary>The most entries held, never below 10; lowering it evicts the least recently used entries beyond it.</summary>
    public int Size
    {
        get => size;
        set
        {
            size = Math.Max(MinimumSize, value);
            while (dict.Count > size)
            {
                EvictLeastRecentlyUsed();
            }
        }
    }

    /// <summary>The values, a live view of the cache rather than a copy.</summary>
    public IReadOnlyCollection<T> Values => values;

    /// <summary>Stores <paramref name="item"/> under <paramref name="key"/> as the most recently used entry.</summary>
    public void Put(string key, T item)
    {
        ArgumentNullException.ThrowIfNull(key);
        var entry = new KeyValuePair<string, T>(key, item);
        if (dict.TryGetValue(key, out LinkedListNode<KeyValuePair<string, T>>? node))
        {
            list.Remove(node);
            node.Value = entry;
        }
        else
        {
            while (dict.Count >= size)
            {
                EvictLeastRecentlyUsed();
            }

            node = new LinkedListNode<KeyValuePair<string, T>>(entry);
            dict.Add(key, node);
        }

        list.AddFirst(node);
    }

    /// <summary>The value under <paramref name="key"/>, which becomes the most recently used entry; null when absent.</summary>
    public T? Get(string? key)
    {
        if (key is null || !dict.TryGetValue(key, out LinkedListNode<KeyValuePair<string, T>>? node))
        {
            return null;
        }

        list.Remove(node);
        list.AddFirst(node);
        return node.Value.Value;
    }

    /// <summary>Empties the cache.</summary>
    public void release()
    {
        dict.Clear();
        list.Clear();
    }

    private void EvictLeastRecentlyUsed()
    {
        // The node knows its own key, so an evicted value shared with another key never takes that key along.
        LinkedListNode<KeyValuePair<string, T>> last = list.Last!;
        list.RemoveLast();
        dict.Remove(last.Value.Key);
    }
}
