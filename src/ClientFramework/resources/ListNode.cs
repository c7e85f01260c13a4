namespace ClientFramework;

/// <summary>A node of the least-recently-used list: neighbours, the stored value and its key.</summary>
public class ListNode<K, V>
{
    public ListNode<K, V>? Prev;
    public ListNode<K, V>? Next;
    public V Value = default!;
    public K Key = default!;
}
