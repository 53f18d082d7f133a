using System.Runtime.InteropServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>
    /// Position of the timer being fired and the end of the timers examined in this tick, handed to the
    /// handler's side through fields so that a timer removed at once by the handler shifts the walk
    /// instead of making it skip a timer. -1 and 0 when no walk is in progress; a handler that fails
    /// leaves them behind, which is harmless because each firing sets them afresh.
    /// </summary>
    int timerWalkIndex = -1;
    int timerWalkEnd;

    /// <summary>Adds a timer whose interval counts from now; the same pair may be registered any number of times.</summary>
    public virtual void RegisterClockEvent(object evt, EventHandler? handler, double interval, bool once)
    {
        var timer = new InvokeClockParam
        {
            evt = EventIdOf(evt),
            handler = handler,
            interval = interval,
            once = once,
            lastFire = GetServerTime(),
        };
        clockEvents.Add(timer);
        NoteTimerRegistered(timer);
    }

    /// <summary>Queues the removal of the first matching timer; it takes effect at the next application of the queue.</summary>
    public virtual void UnRegisterClockEvent(object evt, EventHandler? handler)
    {
        clockRemoves.Add(new InvokeClockParam { evt = EventIdOf(evt), handler = handler });
    }

    /// <summary>Removes the first matching timer now; during a tick it is not examined afterwards.</summary>
    public virtual void UnRegisterClockEventDirectly(object evt, EventHandler? handler)
    {
        var id = EventIdOf(evt);
        if (timersSeenOnlyHere)
            MarkFirstTimerRemoved(id, handler);
        else
            RemoveFirstTimerFromList(id, handler);
    }

    /// <summary>Fires once on the first tick at or after <paramref name="time"/>; a date not in the future registers nothing.</summary>
    public virtual void RegisterDateEvent(object evt, EventHandler? handler, DateTime time)
    {
        // A bad id is refused even for a date that would register nothing.
        EventIdOf(evt);
        var delay = GetUTCTime(time) - GetServerTime();
        if (!(delay > 0))
            return;
        RegisterClockEvent(evt, handler, delay, true);
    }

    /// <summary>Date events are one-shot timers, so this cannot tell one from a clock timer of the same pair.</summary>
    public virtual void UnRegisterDateEvent(object evt, EventHandler? handler)
    {
        UnRegisterClockEvent(evt, handler);
    }

    public virtual void UnRegisterDateEventDirectly(object evt, EventHandler? handler)
    {
        UnRegisterClockEventDirectly(evt, handler);
    }

    /// <summary>
    /// Fires every due timer once, reading the server clock once. Lateness is not made up: a repeating
    /// timer counts its next interval from this tick. Timers registered meanwhile wait for the next tick.
    /// </summary>
    void FireDueTimers()
    {
        var now = GetServerTime();
        var end = clockEvents.Count;
        var timers = CollectionsMarshal.AsSpan(clockEvents);
        for (var i = 0; i < end; i++)
        {
            var timer = timers[i];
            // The clock test comes first because it is the one that fails for almost every timer.
            if (timer.interval + timer.lastFire - now > 0 || !(timer.interval > 0) || timer.handler is null || timer.removing)
                continue;
            timerWalkIndex = i;
            timerWalkEnd = end;
            Fire(timer, now);
            i = timerWalkIndex;
            end = timerWalkEnd;
            // The handler may have grown the list, which replaces its storage.
            timers = CollectionsMarshal.AsSpan(clockEvents);
        }
        StopTimerWalk();
    }

    /// <summary>Kept out of the scan loop so that its failure handling does not slow the scan down.</summary>
    void Fire(InvokeClockParam timer, double now)
    {
        try
        {
            timer.handler!(null);
        }
        finally
        {
            // Done even when the handler fails, so that a failing timer is not due again on every tick.
            if (timer.once)
                clockRemoves.Add(timer);
            else
                timer.lastFire = now;
        }
    }

    void StopTimerWalk()
    {
        timerWalkIndex = -1;
        timerWalkEnd = 0;
    }

    /// <summary>
    /// A queued one-shot timer that fired is removed as itself (it may be gone already); a removal
    /// request removes the first timer with its id and an equal handler that the entries before it left.
    /// Requests never have <c>once</c> set. The entries only pick timers; the list is compacted once, so
    /// applying m entries to n timers costs n + m, not n times m.
    /// </summary>
    void ApplyClockRemoves()
    {
        if (clockRemoves.Count == 0)
        {
            // Timers removed at once by timer handlers are compacted here rather than during the walk.
            if (2 * removedTimersInList > clockEvents.Count)
                RemoveMarkedTimers();
            return;
        }
        var entries = CollectionsMarshal.AsSpan(clockRemoves);
        // The timers picked here leave the list below, which changes its version, so the index is built
        // afresh when next needed. A subclass may have edited the timers since the index was built.
        if (!timersSeenOnlyHere)
            ForgetTimerIndex();
        Dictionary<TimerKey, TwinChain>? index = null;
        var picked = false;
        foreach (var entry in entries)
        {
            if (entry.once)
            {
                entry.removing = true;
                picked = true;
            }
            else if (TakeFirstTwin(index ??= CurrentTimerIndex(), new TimerKey(entry.evt, entry.handler)) is { } timer)
            {
                timer.removing = true;
                picked = true;
            }
        }
        if (picked || removedTimersInList > 0)
            RemoveMarkedTimers();
        // Entries that were no timer of the list (gone already) keep no mark.
        foreach (var entry in entries)
            entry.removing = false;
        clockRemoves.Clear();
    }

    void RemoveMarkedTimers()
    {
        var timers = CollectionsMarshal.AsSpan(clockEvents);
        var kept = 0;
        for (var i = 0; i < timers.Length; i++)
        {
            var timer = timers[i];
            if (timer.removing)
                timer.removing = false;
            else
                timers[kept++] = timer;
        }
        clockEvents.RemoveRange(kept, timers.Length - kept);
        removedTimersInList = 0;
    }

    /// <summary>
    /// Marks the first timer with the id and an equal handler, found through the index, as removed. The
    /// marked timers leave the list once they are half of it, and at the next application of the removal
    /// queue, so removing n timers costs about n in any order.
    /// </summary>
    void MarkFirstTimerRemoved(int id, EventHandler? handler)
    {
        if (TakeFirstTwin(CurrentTimerIndex(), new TimerKey(id, handler)) is not { } timer)
            return;
        timer.removing = true;
        removedTimersInList++;
        // Not while the timers are being fired: the walk holds positions in the list.
        if (timerWalkIndex >= 0 || 2 * removedTimersInList <= clockEvents.Count)
            return;
        RemoveMarkedTimers();
        // Only timers already taken from the index have left, so it still holds exactly the listed ones.
        timerIndexVersion = VersionOf(clockEvents);
    }

    /// <summary>Removes the first timer, in registration order, with the id and an equal handler, as a walk of the list finds it.</summary>
    void RemoveFirstTimerFromList(int id, EventHandler? handler)
    {
        var timers = CollectionsMarshal.AsSpan(clockEvents);
        var at = 0;
        while (at < timers.Length && (timers[at].evt != id || timers[at].handler != handler))
            at++;
        if (at == timers.Length)
            return;
        clockEvents.RemoveAt(at);
        if (at <= timerWalkIndex)
            timerWalkIndex--;
        if (at < timerWalkEnd)
            timerWalkEnd--;
    }
}
