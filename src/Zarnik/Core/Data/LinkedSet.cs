using System.Collections;
using System.Runtime.InteropServices;

/// <summary>
/// A set that enumerates its items in insertion order, with constant-time add, remove and membership
/// test: a linked list of the items indexed by a dictionary of their nodes. Changing the set while
/// enumerating it fails at the enumerator's next step.
/// </summary>
public class LinkedSet<T> : IEnumerable<T>
    where T : notnull
{
    readonly LinkedList<T> list = new();
    readonly Dictionary<T, LinkedListNode<T>> dictionary = [];

    /// <summary>Appends the item; false, with nothing changed, when it is already in the set.</summary>
    public bool Add(T t)
    {
        ref var node = ref CollectionsMarshal.GetValueRefOrAddDefault(dictionary, t, out var exists);
        if (exists)
            return false;
        node = list.AddLast(t);
        return true;
    }

    /// <summary>Unlinks the item's node found through the index, without searching the list.</summary>
    public bool Remove(T t)
    {
        if (!dictionary.Remove(t, out var node))
            return false;
        list.Remove(node);
        return true;
    }

    public bool Contains(T t) => dictionary.ContainsKey(t);

    /// <summary>The list's own struct enumerator, so that <c>foreach</c> over the set allocates nothing.</summary>
    public LinkedList<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
