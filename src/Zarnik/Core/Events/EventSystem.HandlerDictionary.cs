using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>
    /// The map from event id to its handler list, with the members of a dictionary. The lists of ids 0 to
    /// 1023 are also held in an array indexed by id, so that delivering the usual small enum ids costs no
    /// hashing; every change goes through this map and updates both at once, so a subclass may add,
    /// replace and remove lists freely and delivery always sees the map as it is.
    /// </summary>
    public sealed class HandlerDictionary : IDictionary<int, List<EventHandler>>, IReadOnlyDictionary<int, List<EventHandler>>
    {
        const int SmallIdLimit = 1024;

        readonly Dictionary<int, List<EventHandler>> lists = [];
        readonly EventSystem owner;
        List<EventHandler>?[] smallIds = [];

        /// <summary>The owner holds the same small-id table, so that delivery reaches it in one step.</summary>
        internal HandlerDictionary(EventSystem owner)
        {
            this.owner = owner;
            owner.smallIdHandlers = smallIds;
        }

        public int Count => lists.Count;

        public Dictionary<int, List<EventHandler>>.KeyCollection Keys => lists.Keys;

        public Dictionary<int, List<EventHandler>>.ValueCollection Values => lists.Values;

        public List<EventHandler> this[int id]
        {
            get => TryGetValue(id, out var handlers) ? handlers : throw new KeyNotFoundException($"No handler list for event id {id}.");
            set
            {
                ArgumentNullException.ThrowIfNull(value, "handlers");
                lists[id] = value;
                Mirror(id, value);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryGetValue(int id, [MaybeNullWhen(false)] out List<EventHandler> handlers)
        {
            var table = smallIds;
            if ((uint)id < (uint)table.Length)
            {
                handlers = table[id];
                return handlers is not null;
            }
            handlers = FindOutsideTable(id);
            return handlers is not null;
        }

        public bool ContainsKey(int id) => lists.ContainsKey(id);

        public void Add(int id, List<EventHandler> handlers)
        {
            ArgumentNullException.ThrowIfNull(handlers);
            lists.Add(id, handlers);
            Mirror(id, handlers);
        }

        public bool TryAdd(int id, List<EventHandler> handlers)
        {
            ArgumentNullException.ThrowIfNull(handlers);
            if (!lists.TryAdd(id, handlers))
                return false;
            Mirror(id, handlers);
            return true;
        }

        public bool Remove(int id) => Remove(id, out _);

        public bool Remove(int id, [MaybeNullWhen(false)] out List<EventHandler> handlers)
        {
            if (!lists.Remove(id, out handlers))
                return false;
            if ((uint)id < (uint)smallIds.Length)
                smallIds[id] = null;
            return true;
        }

        public void Clear()
        {
            lists.Clear();
            Array.Clear(smallIds);
        }

        public Dictionary<int, List<EventHandler>>.Enumerator GetEnumerator() => lists.GetEnumerator();

        /// <summary>The list of an id past the end of the small-id table, or null.</summary>
        internal List<EventHandler>? FindOutsideTable(int id) =>
            // The table covers every small id that has a list, so a small id past its end has none.
            (uint)id >= SmallIdLimit && lists.TryGetValue(id, out var handlers) ? handlers : null;

        void Mirror(int id, List<EventHandler> handlers)
        {
            if ((uint)id >= SmallIdLimit)
                return;
            if (id >= smallIds.Length)
            {
                Array.Resize(ref smallIds, Math.Min(SmallIdLimit, Math.Max(id + 1, 2 * smallIds.Length)));
                owner.smallIdHandlers = smallIds;
            }
            smallIds[id] = handlers;
        }

        ICollection<int> IDictionary<int, List<EventHandler>>.Keys => lists.Keys;

        ICollection<List<EventHandler>> IDictionary<int, List<EventHandler>>.Values => lists.Values;

        IEnumerable<int> IReadOnlyDictionary<int, List<EventHandler>>.Keys => lists.Keys;

        IEnumerable<List<EventHandler>> IReadOnlyDictionary<int, List<EventHandler>>.Values => lists.Values;

        bool ICollection<KeyValuePair<int, List<EventHandler>>>.IsReadOnly => false;

        void ICollection<KeyValuePair<int, List<EventHandler>>>.Add(KeyValuePair<int, List<EventHandler>> item) => Add(item.Key, item.Value);

        bool ICollection<KeyValuePair<int, List<EventHandler>>>.Contains(KeyValuePair<int, List<EventHandler>> item) =>
            TryGetValue(item.Key, out var handlers) && ReferenceEquals(handlers, item.Value);

        void ICollection<KeyValuePair<int, List<EventHandler>>>.CopyTo(KeyValuePair<int, List<EventHandler>>[] array, int arrayIndex) =>
            ((ICollection<KeyValuePair<int, List<EventHandler>>>)lists).CopyTo(array, arrayIndex);

        bool ICollection<KeyValuePair<int, List<EventHandler>>>.Remove(KeyValuePair<int, List<EventHandler>> item) =>
            TryGetValue(item.Key, out var handlers) && ReferenceEquals(handlers, item.Value) && Remove(item.Key);

        IEnumerator<KeyValuePair<int, List<EventHandler>>> IEnumerable<KeyValuePair<int, List<EventHandler>>>.GetEnumerator() => lists.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => lists.GetEnumerator();
    }
}
