using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>Lists shorter than this are searched; longer ones get a set beside them.</summary>
    const int HandlerSetThreshold = 16;

    /// <summary>
    /// The handlers of long lists as sets, so that registering or unregistering n handlers on one id is not
    /// quadratic. A set is trusted only for the list it was built from and only while that list's version
    /// is the one recorded: a subclass that edits or replaces the list makes the next use build it afresh.
    /// </summary>
    readonly Dictionary<int, HandlerSet> handlerSets = [];

    sealed class HandlerSet
    {
        public readonly List<EventHandler> List;
        public readonly HashSet<EventHandler> Members;
        public int Version;

        public HandlerSet(List<EventHandler> list)
        {
            List = list;
            Members = [.. list];
            Version = VersionOf(list);
        }

        /// <summary>Each member is in the list once: true when built from a list without repeats, and kept so.</summary>
        public bool Unique => Members.Count == List.Count;
    }

    /// <summary>The modification count every change of a list bumps; its enumerator relies on it the same way.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    static extern ref int VersionOf(List<EventHandler> list);

    void AddIfNotRegistered(int id, List<EventHandler> handlers, EventHandler handler)
    {
        if (handlers.Count < HandlerSetThreshold)
        {
            if (!handlers.Contains(handler))
                handlers.Add(handler);
            return;
        }
        // One hashing of the handler both tests and records it.
        var set = SetOf(id, handlers);
        if (!set.Members.Add(handler))
            return;
        handlers.Add(handler);
        set.Version = VersionOf(handlers);
    }

    HandlerSet SetOf(int id, List<EventHandler> handlers)
    {
        if (handlerSets.TryGetValue(id, out var set) && ReferenceEquals(set.List, handlers) && set.Version == VersionOf(handlers))
            return set;
        return handlerSets[id] = new HandlerSet(handlers);
    }

    /// <summary>
    /// Removes every handler equal to <paramref name="handler"/>, as a walk from the last position to the
    /// first does. A long list whose handlers are all different is searched from both ends for the one
    /// entry, by reference, so that removing them one by one costs little more than the list's own
    /// shifting, and no delegate comparison per entry.
    /// </summary>
    void RemoveEqualHandlers(int id, List<EventHandler> handlers, EventHandler? handler)
    {
        if (handler is null || handlers.Count < HandlerSetThreshold)
        {
            WalkAndRemove(handlers, handler);
            return;
        }
        var set = SetOf(id, handlers);
        if (!set.Unique)
        {
            WalkAndRemove(handlers, handler);
            set.Members.Remove(handler);
            set.Version = VersionOf(handlers);
            return;
        }
        // The set holds the very objects the list holds, so the entry is found by reference.
        if (!set.Members.TryGetValue(handler, out var listed))
            return;
        set.Members.Remove(listed);
        handlers.RemoveAt(PositionOf(CollectionsMarshal.AsSpan(handlers), listed));
        set.Version = VersionOf(handlers);
    }

    static void WalkAndRemove(List<EventHandler> handlers, EventHandler? handler)
    {
        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            if (handlers[i] == handler)
                handlers.RemoveAt(i);
        }
    }

    /// <summary>The position of <paramref name="listed"/> itself, looked for from both ends at once.</summary>
    static int PositionOf(ReadOnlySpan<EventHandler> handlers, EventHandler listed)
    {
        for (int front = 0, back = handlers.Length - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(handlers[back], listed))
                return back;
            if (ReferenceEquals(handlers[front], listed))
                return front;
        }
        throw new InvalidOperationException($"The handler set of a list of {handlers.Length} handlers names one the list does not hold.");
    }
}
