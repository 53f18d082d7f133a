using System.Runtime.CompilerServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>Lists shorter than this are searched for a duplicate; longer ones get a set beside them.</summary>
    const int HandlerSetThreshold = 16;

    /// <summary>
    /// The handlers of long lists as sets, so that registering n handlers on one id is not quadratic. A set
    /// is trusted only for the list it was built from and only while that list's version is the one
    /// recorded: a subclass that edits or replaces the list makes the next registration build it afresh.
    /// </summary>
    readonly Dictionary<int, HandlerSet> handlerSets = [];

    sealed class HandlerSet(List<EventHandler> list)
    {
        public readonly List<EventHandler> List = list;
        public readonly HashSet<EventHandler> Members = [.. list];
        public int Version = VersionOf(list);
    }

    /// <summary>The modification count every change of a list bumps; its enumerator relies on it the same way.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    static extern ref int VersionOf(List<EventHandler> list);

    bool IsRegistered(int id, List<EventHandler> handlers, EventHandler handler)
    {
        if (handlers.Count < HandlerSetThreshold)
            return handlers.Contains(handler);
        if (!IsHandlerSetInSync(id, handlers))
            handlerSets[id] = new HandlerSet(handlers);
        return handlerSets[id].Members.Contains(handler);
    }

    bool IsHandlerSetInSync(int id, List<EventHandler> handlers) =>
        handlerSets.TryGetValue(id, out var set) && ReferenceEquals(set.List, handlers) && set.Version == VersionOf(handlers);

    /// <summary>Call right after appending <paramref name="handler"/>; keeps an in-sync set in sync.</summary>
    void NoteRegistered(int id, List<EventHandler> handlers, EventHandler handler)
    {
        if (!handlerSets.TryGetValue(id, out var set) || !ReferenceEquals(set.List, handlers) || set.Version + 1 != VersionOf(handlers))
            return;
        set.Members.Add(handler);
        set.Version = VersionOf(handlers);
    }

    /// <summary>Call after removing every handler equal to <paramref name="handler"/> from a list whose set was in sync.</summary>
    void NoteUnregistered(int id, List<EventHandler> handlers, EventHandler? handler)
    {
        var set = handlerSets[id];
        if (handler is not null)
            set.Members.Remove(handler);
        set.Version = VersionOf(handlers);
    }
}
