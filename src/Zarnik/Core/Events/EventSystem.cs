using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Zarnik;

/// <summary>
/// The framework's event bus and clock, used on the main thread only. Handlers are registered per
/// integer event id; events are delivered at once (<see cref="InvokeEvent"/>) or queued for the next
/// tick (<see cref="PostEvent"/>). Timers fire on the server clock. Every public instance operation is
/// overridable so that game code can put a subclass in its place.
/// </summary>
public partial class EventSystem : ISystem
{
    public delegate void EventHandler(EventArgs? arg);

    /// <summary>The last event system constructed; never cleared.</summary>
    public static EventSystem? Instance;

    /// <summary>
    /// Handlers per id. A list stays in the map, even when emptied, until <see cref="Release"/>. Subclasses
    /// may change the map and its lists freely; delivery looks the id up when it happens, so it sees them
    /// as they are then.
    /// </summary>
    protected readonly Dictionary<int, List<EventHandler>> events = [];

    /// <summary>Posted events not yet delivered, in posting order.</summary>
    protected readonly List<InvokeParam> waitEvent = [];

    /// <summary>Registered timers in registration order.</summary>
    protected readonly List<InvokeClockParam> clockEvents = [];

    /// <summary>Removal requests and the one-shot timers that fired, applied twice per tick.</summary>
    protected readonly List<InvokeClockParam> clockRemoves = [];

    /// <summary>Left to subclasses; this class only empties it on <see cref="Init"/> and <see cref="Release"/>.</summary>
    protected readonly Dictionary<int, EventHandler> scriptEvents = [];

    protected bool inited;

    /// <summary>The enum type of the last enum id seen, already known to have an int underlying type.</summary>
    static Type? lastIntEnumType;

    public EventSystem()
    {
        timersSeenOnlyHere = GetType() == typeof(EventSystem);
        Instance = this;
    }

    /// <summary>Starts ticking. What was registered or posted before is kept and handled on the first tick.</summary>
    public virtual void Init(EventArgs? args)
    {
        inited = true;
        scriptEvents.Clear();
    }

    /// <summary>Stops ticking and forgets every handler, posted event and timer; <see cref="Init"/> may start it again.</summary>
    public virtual void Release()
    {
        inited = false;
        scriptEvents.Clear();
        waitEvent.Clear();
        events.Clear();
        handlerSets.Clear();
        clockRemoves.Clear();
        clockEvents.Clear();
        // An empty index is in sync with the emptied list, so timers registered from now on are indexed as they come.
        timerIndex.Clear();
        timerIndexVersion = VersionOf(clockEvents);
        removedTimersInList = 0;
        StopTimerWalk();
    }

    /// <summary>
    /// Delivers the posted events, applies queued timer removals, fires the due timers and applies the
    /// removals again. <paramref name="time"/> is not used. A handler failure leaves at once.
    /// </summary>
    public virtual void Tick(float time)
    {
        if (!inited)
            return;
        DeliverPostedEvents();
        ApplyClockRemoves();
        FireDueTimers();
        ApplyClockRemoves();
    }

    public virtual void PostEvent(object evt, EventArgs? args)
    {
        waitEvent.Add(new InvokeParam { evt = EventIdOf(evt), args = args });
    }

    /// <summary>Delivers now, whether or not the bus is started.</summary>
    public virtual void InvokeEvent(object evt, EventArgs? args)
    {
        Deliver(EventIdOf(evt), args);
    }

    /// <summary>Appends the handler unless an equal one is already registered for the id; null is not stored.</summary>
    public virtual void RegisterEvent(object evt, EventHandler? handler)
    {
        var id = EventIdOf(evt);
        if (!events.TryGetValue(id, out var handlers))
        {
            handlers = [];
            events.Add(id, handlers);
        }
        if (handler is not null)
            AddIfNotRegistered(id, handlers, handler);
    }

    public virtual void UnRegisterEvent(object evt, EventHandler? handler)
    {
        var id = EventIdOf(evt);
        if (events.TryGetValue(id, out var handlers))
            RemoveEqualHandlers(id, handlers, handler);
    }

    /// <summary>
    /// Takes the integer value of a boxed int or of a boxed enum with an int underlying type, so equal
    /// values of different enumerations are the same event. Anything else is refused before any change.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int EventIdOf(object evt)
    {
        if (evt is int id)
            return id;
        // The enum type seen last is known to be laid out like an int, so it is read here without a call.
        if (evt is not null && ReferenceEquals(evt.GetType(), lastIntEnumType))
            return Unsafe.As<StrongBox<int>>(evt).Value;
        return EventIdOfNonInt(evt);
    }

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "An absent event id fails with a null-reference failure, as callers of the event system expect.")]
    static int EventIdOfNonInt(object? evt)
    {
        if (evt is null)
            throw new NullReferenceException("The event id is null.");
        var type = evt.GetType();
        if (!type.IsEnum || Type.GetTypeCode(type) != TypeCode.Int32)
        {
            throw new InvalidCastException(
                $"Event id '{evt}' of type {type.FullName} is neither an int nor an enum whose underlying type is int.");
        }
        // Only ever holds a checked type, so a stale read on another thread merely misses.
        lastIntEnumType = type;
        // A boxed int enum is laid out like a boxed int, and so like StrongBox<int>. Reading it this way
        // skips the runtime's enum-to-int unboxing helper, which costs more than the rest of a delivery.
        return Unsafe.As<StrongBox<int>>(evt).Value;
    }

    /// <summary>
    /// Walks by position, re-reading the count after each call: a handler added during the delivery runs
    /// in it, and one removed at or before the current position shifts the rest, so the next is skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Deliver(int id, EventArgs? args)
    {
        if (!events.TryGetValue(id, out var handlers))
            return;
        for (var i = 0; i < handlers.Count; i++)
            handlers[i](args);
    }

    void DeliverPostedEvents()
    {
        var delivered = 0;
        try
        {
            // Events posted by these handlers are appended and delivered in this same pass.
            while (delivered < waitEvent.Count)
            {
                var posted = waitEvent[delivered++];
                Deliver(posted.evt, posted.args);
            }
        }
        finally
        {
            // Also on failure: the events already delivered, the failing one included, must not be
            // delivered again on the next tick. A handler may have released the bus meanwhile.
            waitEvent.RemoveRange(0, Math.Min(delivered, waitEvent.Count));
        }
    }
}
