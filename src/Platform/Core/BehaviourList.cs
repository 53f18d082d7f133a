using System.Runtime.InteropServices;

namespace Platform.Core;

/// <summary>
/// The behaviours that take part in one per-frame phase, in creation order. Removal is lazy: destroyed
/// entries are skipped (they are never runnable) and compacted after a walk once any behaviour has been
/// destroyed, so the walk allocates nothing and makes one direct hook call per runnable entry.
/// </summary>
sealed class BehaviourList(BehaviourHooks hook)
{
    static readonly Predicate<Behaviour> Dead = b => !EngineObject.IsAlive(b);

    readonly List<Behaviour> items = [];
    int destroyedSeen;

    public BehaviourHooks Hook { get; } = hook;

    public int Count => items.Count;

    public void Add(Behaviour behaviour) => items.Add(behaviour);

    /// <summary>Calls the hook on each runnable behaviour that was listed before the walk began.</summary>
    public void Run()
    {
        switch (Hook)
        {
            case BehaviourHooks.Update:
                Walk<UpdateCall>();
                break;
            case BehaviourHooks.FixedUpdate:
                Walk<FixedUpdateCall>();
                break;
            default:
                Walk<LateUpdateCall>();
                break;
        }
        var destroyed = Runtime.DestroyedBehaviours;
        if (destroyed != destroyedSeen)
        {
            destroyedSeen = destroyed;
            items.RemoveAll(Dead);
        }
    }

    // A struct type argument makes the JIT compile one loop per hook with the call inlined.
    void Walk<TCall>()
        where TCall : struct, IHookCall
    {
        // Entries added during the walk may move the list to a new array; the old one still holds
        // the entries this walk covers, and nothing is removed while it runs.
        var entries = CollectionsMarshal.AsSpan(items);
        var i = 0;
        while (i < entries.Length)
        {
            try
            {
                for (; i < entries.Length; i++)
                {
                    var behaviour = entries[i];
                    if (behaviour.Runnable)
                        default(TCall).Call(behaviour);
                }
            }
            catch (Exception e)
            {
                Runtime.LogHookException(entries[i], Hook, e);
                i++;
            }
        }
    }

    interface IHookCall
    {
        void Call(Behaviour behaviour);
    }

    readonly struct UpdateCall : IHookCall
    {
        public void Call(Behaviour behaviour) => behaviour.CallUpdate();
    }

    readonly struct FixedUpdateCall : IHookCall
    {
        public void Call(Behaviour behaviour) => behaviour.CallFixedUpdate();
    }

    readonly struct LateUpdateCall : IHookCall
    {
        public void Call(Behaviour behaviour) => behaviour.CallLateUpdate();
    }

    public void Clear()
    {
        items.Clear();
        destroyedSeen = 0;
    }
}
