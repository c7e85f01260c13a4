using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ClientFramework;

/// <summary>
/// A key table with a least-recently-used order and a capacity. Storing does not evict (unless asked to);
/// the owner trims the cache with <see cref="Check"/>. Key-table order is the table's own: insertion order,
/// a key added after evictions taking the slot evicted last. Main thread only.
/// </summary>
public class LRUCache<K, V> : IDictionary<K, ListNode<K, V>> where K : notnull
{
    private int _size;
    private int _capacity;
    private readonly Dictionary<K, ListNode<K, V>> _dic = new();
    // Sentinel of the circular list: Next is the most recently used entry, Prev the least.
    private readonly ListNode<K, V> _linkHead = new();

    public LRUCache(int capacity)
    {
        _capacity = capacity;
        _linkHead.Prev = _linkHead;
        _linkHead.Next = _linkHead;
    }

    public int Capacity
    {
        get => _capacity;
        set => _capacity = value;
    }

    public int Count => _dic.Count;

    /// <summary>The value, made the most recently used; the empty value when absent.</summary>
    public V Get(K key)
    {
        if (!_dic.TryGetValue(key, out var node)) return default!;
        Unlink(node);
        LinkFirst(node);
        return node.Value;
    }

    /// <summary>The value without touching the order; the empty value when absent.</summary>
    public V this[K key] => _dic.TryGetValue(key, out var node) ? node.Value : default!;

    public V Set(K key, V value) => Set(key, value, true);

    /// <summary>Stores as the most recently used; with <paramref name="deleteRedundant"/> evicts one entry beyond the capacity and returns its value.</summary>
    public V Set(K key, V value, bool deleteRedundant)
    {
        if (_dic.TryGetValue(key, out var known))
        {
            known.Value = value;
            Unlink(known);
            LinkFirst(known);
            return default!;
        }
        var node = new ListNode<K, V> { Key = key, Value = value };
        LinkFirst(node);
        _size++;
        _dic.Add(key, node);
        if (deleteRedundant && _size > _capacity)
        {
            var last = _linkHead.Prev!;
            if (!ReferenceEquals(last, _linkHead))
            {
                Unlink(last);
                RemoveFromTable(last);
                _size--;
                return last.Value;
            }
        }
        return default!;
    }

    /// <summary>Evicts the least recently used entries while the table is above the capacity; their values, oldest first.</summary>
    public List<V> Check()
    {
        var evicted = new List<V>();
        while (_dic.Count > _capacity)
        {
            var last = _linkHead.Prev!;
            if (ReferenceEquals(last, _linkHead)) break; // only pairs added straight to the table are left
            Unlink(last);
            if (RemoveFromTable(last)) evicted.Add(last.Value);
        }
        return evicted;
    }

    public bool ContainsKey(K key) => _dic.ContainsKey(key);

    public ICollection<K> Keys => _dic.Keys;

    public ICollection<ListNode<K, V>> Values => _dic.Values;

    public IEnumerator<KeyValuePair<K, ListNode<K, V>>> GetEnumerator() => _dic.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private bool RemoveFromTable(ListNode<K, V> node)
    {
        // A pair replaced through the table keeps its key; only the table's own node leaves.
        if (!_dic.TryGetValue(node.Key, out var current) || !ReferenceEquals(current, node)) return false;
        _dic.Remove(node.Key);
        return true;
    }

    private void LinkFirst(ListNode<K, V> node)
    {
        node.Prev = _linkHead;
        node.Next = _linkHead.Next;
        _linkHead.Next!.Prev = node;
        _linkHead.Next = node;
    }

    private static void Unlink(ListNode<K, V> node)
    {
        if (node.Prev == null || node.Next == null) return;
        node.Prev.Next = node.Next;
        node.Next.Prev = node.Prev;
        node.Prev = null;
        node.Next = null;
    }

    // ---- the remaining dictionary members act on the key table alone ----

    ListNode<K, V> IDictionary<K, ListNode<K, V>>.this[K key]
    {
        get => _dic[key];
        set => _dic[key] = value;
    }

    void IDictionary<K, ListNode<K, V>>.Add(K key, ListNode<K, V> value) => _dic.Add(key, value);

    bool IDictionary<K, ListNode<K, V>>.Remove(K key) => _dic.Remove(key);

    bool IDictionary<K, ListNode<K, V>>.TryGetValue(K key, [MaybeNullWhen(false)] out ListNode<K, V> value) => _dic.TryGetValue(key, out value);

    bool ICollection<KeyValuePair<K, ListNode<K, V>>>.IsReadOnly => false;

    void ICollection<KeyValuePair<K, ListNode<K, V>>>.Add(KeyValuePair<K, ListNode<K, V>> item) => _dic.Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<K, ListNode<K, V>>>.Contains(KeyValuePair<K, ListNode<K, V>> item) =>
        ((ICollection<KeyValuePair<K, ListNode<K, V>>>)_dic).Contains(item);

    void ICollection<KeyValuePair<K, ListNode<K, V>>>.CopyTo(KeyValuePair<K, ListNode<K, V>>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<K, ListNode<K, V>>>)_dic).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<K, ListNode<K, V>>>.Remove(KeyValuePair<K, ListNode<K, V>> item) =>
        ((ICollection<KeyValuePair<K, ListNode<K, V>>>)_dic).Remove(item);

    /// <summary>Empties the table and the order alike.</summary>
    void ICollection<KeyValuePair<K, ListNode<K, V>>>.Clear()
    {
        _dic.Clear();
        _linkHead.Prev = _linkHead;
        _linkHead.Next = _linkHead;
        _size = 0;
    }
}
