using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>
    /// True when this object is exactly an <see cref="EventSystem"/>. Then no code but this class's can reach
    /// <see cref="clockEvents"/> or the timers in it (the list is protected and handlers never receive a
    /// timer), so the timer index stays exact and a timer removed at once may stay in the list, marked,
    /// until the next compaction. A subclass may edit the list and the timers' public fields at any time,
    /// so for it removal at once walks the list and removes the timer from it before returning, and each
    /// application of the removal queue builds the index afresh.
    /// </summary>
    readonly bool timersSeenOnlyHere;

    /// <summary>Timers of <see cref="clockEvents"/> removed at once and still in the list, marked <see cref="InvokeClockParam.removing"/>.</summary>
    int removedTimersInList;

    /// <summary>
    /// The registered timers by id and handler, each key's timers chained in list order. Trusted only while
    /// the list's version is the one recorded and, for a subclass, never across a call into its code.
    /// </summary>
    readonly Dictionary<TimerKey, TwinChain> timerIndex = [];

    /// <summary>The version of <see cref="clockEvents"/> the index holds; both start empty, so in sync.</summary>
    int timerIndexVersion;

    /// <summary>Handlers compare as delegates do: the same target and operation.</summary>
    readonly record struct TimerKey(int Evt, EventHandler? Handler);

    /// <summary>The first and last timer of one key; the rest hang off <see cref="InvokeClockParam.nextTwin"/>.</summary>
    struct TwinChain
    {
        public InvokeClockParam First;
        public InvokeClockParam Last;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    static extern ref int VersionOf(List<InvokeClockParam> list);

    Dictionary<TimerKey, TwinChain> CurrentTimerIndex()
    {
        if (timerIndexVersion == VersionOf(clockEvents))
            return timerIndex;
        timerIndex.Clear();
        var timers = CollectionsMarshal.AsSpan(clockEvents);
        timerIndex.EnsureCapacity(timers.Length);
        foreach (var timer in timers)
        {
            if (!timer.removing)
                Chain(timer);
        }
        timerIndexVersion = VersionOf(clockEvents);
        return timerIndex;
    }

    /// <summary>Call right after appending <paramref name="timer"/>; keeps an in-sync index in sync.</summary>
    void NoteTimerRegistered(InvokeClockParam timer)
    {
        // A subclass's index is built afresh whenever it is used, so keeping it up here would be wasted.
        if (!timersSeenOnlyHere || timerIndexVersion + 1 != VersionOf(clockEvents))
            return;
        Chain(timer);
        timerIndexVersion++;
    }

    void ForgetTimerIndex() => timerIndexVersion = -1;

    void Chain(InvokeClockParam timer)
    {
        timer.nextTwin = null;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(timerIndex, new TimerKey(timer.evt, timer.handler), out var exists);
        if (exists)
            chain.Last.nextTwin = timer;
        else
            chain.First = timer;
        chain.Last = timer;
    }

    /// <summary>Unchains and returns the first timer of the key not already picked for removal, or null.</summary>
    static InvokeClockParam? TakeFirstTwin(Dictionary<TimerKey, TwinChain> index, TimerKey key)
    {
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(index, key);
        if (Unsafe.IsNullRef(ref chain))
            return null;
        var timer = chain.First;
        while (timer is not null && timer.removing)
            timer = timer.nextTwin;
        if (timer?.nextTwin is { } next)
            chain.First = next;
        else
            index.Remove(key);
        return timer;
    }
}
