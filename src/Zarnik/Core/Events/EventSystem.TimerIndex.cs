using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>
    /// The registered timers by id and handler, each key's timers chained in list order, with every
    /// timer's position in <see cref="clockEvents"/>: removal finds its timer without searching the list.
    /// The index is trusted only while the list's version is the one recorded, so a subclass that edits
    /// the list makes the next look-up build it afresh. The id and handler of a listed timer are taken as fixed.
    /// </summary>
    readonly Dictionary<TimerKey, TwinChain> timerIndex = [];
    int timerIndexVersion = -1;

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
        for (var i = 0; i < timers.Length; i++)
            Chain(timers[i], i);
        timerIndexVersion = VersionOf(clockEvents);
        return timerIndex;
    }

    /// <summary>Call right after appending <paramref name="timer"/>; keeps an in-sync index in sync.</summary>
    void NoteTimerRegistered(InvokeClockParam timer)
    {
        if (timerIndexVersion + 1 != VersionOf(clockEvents))
            return;
        Chain(timer, clockEvents.Count - 1);
        timerIndexVersion++;
    }

    void Chain(InvokeClockParam timer, int slot)
    {
        timer.slot = slot;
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
