using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarnik;

public partial class EventSystem
{
    /// <summary>
    /// The registered timers by id and handler, each group in list order, with every timer's position in
    /// <see cref="clockEvents"/>: direct removal finds its timer without searching the list. The index is
    /// trusted only while the list's version is the one recorded, so a subclass that edits the list makes
    /// the next look-up build it afresh. The id and handler of a listed timer are taken as fixed.
    /// </summary>
    readonly Dictionary<TimerKey, TimerBucket> timerIndex = [];
    int timerIndexVersion = -1;

    /// <summary>Scratch of <see cref="ApplyClockRemoves"/>, kept so that applying the queue allocates nothing once warm.</summary>
    readonly Dictionary<TimerKey, TimerBucket> requestedTimers = [];
    readonly Stack<TimerBucket> spareBuckets = [];

    /// <summary>Handlers compare as delegates do: the same target and operation.</summary>
    readonly record struct TimerKey(int Evt, EventHandler? Handler);

    /// <summary>The timers of one key in list order; those before <see cref="next"/> are taken.</summary>
    sealed class TimerBucket
    {
        public readonly List<InvokeClockParam> Timers = [];
        int next;

        public bool IsEmpty => next >= Timers.Count;

        /// <summary>The first timer not taken and not picked by another entry, or null.</summary>
        public InvokeClockParam? TakeFirstLeft()
        {
            while (next < Timers.Count && Timers[next].removing)
                next++;
            return next < Timers.Count ? Timers[next++] : null;
        }

        public void Clear()
        {
            Timers.Clear();
            next = 0;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    static extern ref int VersionOf(List<InvokeClockParam> list);

    Dictionary<TimerKey, TimerBucket> CurrentTimerIndex()
    {
        if (timerIndexVersion == VersionOf(clockEvents))
            return timerIndex;
        foreach (var bucket in timerIndex.Values)
        {
            bucket.Clear();
            spareBuckets.Push(bucket);
        }
        timerIndex.Clear();
        var timers = CollectionsMarshal.AsSpan(clockEvents);
        for (var i = 0; i < timers.Length; i++)
        {
            var timer = timers[i];
            timer.slot = i;
            ref var bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(timerIndex, new TimerKey(timer.evt, timer.handler), out _);
            bucket ??= spareBuckets.Count > 0 ? spareBuckets.Pop() : new TimerBucket();
            bucket.Timers.Add(timer);
        }
        timerIndexVersion = VersionOf(clockEvents);
        return timerIndex;
    }

    /// <summary>Call right after appending <paramref name="timer"/>; keeps an in-sync index in sync.</summary>
    void NoteTimerRegistered(InvokeClockParam timer)
    {
        if (timerIndexVersion + 1 != VersionOf(clockEvents))
            return;
        timer.slot = clockEvents.Count - 1;
        ref var bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(timerIndex, new TimerKey(timer.evt, timer.handler), out _);
        bucket ??= spareBuckets.Count > 0 ? spareBuckets.Pop() : new TimerBucket();
        bucket.Timers.Add(timer);
        timerIndexVersion++;
    }
}
