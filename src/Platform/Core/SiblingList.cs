using System.Collections;

namespace Platform.Core;

/// <summary>
/// The children of one scene object or the roots of one scene, in order. Each member knows its slot, so
/// removal leaves a hole instead of searching and shifting the list; the next read closes every hole in
/// one pass. Destroying n siblings therefore costs one compaction, not n shifts, and every read sees the
/// list exactly as if each removal had shifted it.
/// </summary>
sealed class SiblingList : IReadOnlyList<SceneObject>
{
    readonly List<SceneObject> items = [];
    int holes;

    public int Count
    {
        get
        {
            Compact();
            return items.Count;
        }
    }

    public SceneObject this[int index]
    {
        get
        {
            Compact();
            return items[index];
        }
    }

    public void Add(SceneObject member)
    {
        member.SiblingSlot = items.Count;
        items.Add(member);
    }

    public void Remove(SceneObject member)
    {
        var slot = member.SiblingSlot;
        if ((uint)slot >= (uint)items.Count || !ReferenceEquals(items[slot], member))
            return;
        // Setting the slot also ends any enumeration in progress, as a removal from a list does.
        items[slot] = null!;
        member.SiblingSlot = -1;
        holes++;
    }

    public void Clear()
    {
        foreach (var member in items)
        {
            member?.SiblingSlot = -1;
        }
        items.Clear();
        holes = 0;
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        Compact();
        return items.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void Compact()
    {
        if (holes == 0)
            return;
        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var member = items[i];
            if (member is null)
                continue;
            member.SiblingSlot = kept;
            items[kept++] = member;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }
}
