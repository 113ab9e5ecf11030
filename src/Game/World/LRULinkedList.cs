/*
 * Keeps ints in order of use by adding at the head and evicting at the tail, with each node taken
 * from a pool and handed back to it on removal. Nothing moves a value on reuse: a caller marks it
 * as recent by calling Remove and then AddFirst. Removal and eviction walk the chain from the
 * head, so their cost grows with its length.
 */
using System.Globalization;
using System.Text;

namespace Veltrane.GameFramework;

/// <summary>A singly linked list of ints, most recent first, whose nodes are pooled and reused.</summary>
public sealed class LRULinkedList
{
    private sealed class ListNode
    {
        public int value;
        public ListNode? next;
    }

    private readonly List<ListNode> m_pool;
    private ListNode? head;

    /// <summary>
    /// The capacity only presizes the pool's list; no nodes are created here, and the pool may
    /// outgrow it.
    /// </summary>
    public LRULinkedList(int poolCapacity) => m_pool = new List<ListNode>(poolCapacity);

    public int Count { get; private set; }

    /// <summary>
    /// Doesn't look for an existing entry, so adding 5 twice stores two nodes and Count rises by 2.
    /// </summary>
    public void AddFirst(int value)
    {
        ListNode node = Rent();
        node.value = value;
        node.next = head;
        head = node;
        Count++;
    }

    /// <summary>Removes the value; true when it was present.</summary>
    public bool Remove(int value)
    {
        // Trails one node behind, since a singly linked node can't reach its predecessor; null
        // means the match is the head. Only the most recent duplicate goes.
        ListNode? previous = null;
        for (ListNode? node = head; node is not null; previous = node, node = node.next)
        {
            if (node.value != value)
                continue;
            if (previous is null)
                head = node.next;
            else
                previous.next = node.next;
            // Must follow the unlinking above, because Return clears node.next.
            Return(node);
            return true;
        }
        return false;
    }

    /// <summary>Removes and answers the least recent value; -1 when the list is empty.</summary>
    public int RemoveLast()
    {
        if (head is null)
            return -1;
        ListNode? previous = null;
        ListNode node = head;
        while (node.next is not null)
        {
            previous = node;
            node = node.next;
        }
        if (previous is null)
            head = null;
        else
            previous.next = null;
        int value = node.value;
        Return(node);
        return value;
    }

    /// <summary>Every value preceded by one space, most recent first.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (ListNode? node = head; node is not null; node = node.next)
            text.Append(' ').Append(node.value.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private ListNode Rent()
    {
        if (m_pool.Count == 0)
            return new ListNode();
        ListNode node = m_pool[^1];
        m_pool.RemoveAt(m_pool.Count - 1);
        return node;
    }

    /// <summary>
    /// Lowers Count for both removal paths, so callers must not do so themselves.
    /// </summary>
    private void Return(ListNode node)
    {
        node.next = null;
        m_pool.Add(node);
        Count--;
    }
}
