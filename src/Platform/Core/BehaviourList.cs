namespace Platform.Core;

/// <summary>
/// The behaviours that take part in one per-frame phase, in creation order. Removal is lazy: dead
/// entries are skipped and compacted after the walk, so the walk allocates nothing.
/// </summary>
sealed class BehaviourList(BehaviourHooks hook)
{
    static readonly Predicate<Behaviour> Dead = b => !EngineObject.IsAlive(b);

    readonly List<Behaviour> items = [];

    public BehaviourHooks Hook { get; } = hook;

    public int Count => items.Count;

    public void Add(Behaviour behaviour) => items.Add(behaviour);

    /// <summary>Calls the hook on each live, started behaviour that was listed before the walk began.</summary>
    public void Run()
    {
        var count = items.Count;
        var hasDead = false;
        for (var i = 0; i < count; i++)
        {
            var behaviour = items[i];
            if (!EngineObject.IsAlive(behaviour))
            {
                hasDead = true;
                continue;
            }
            if (behaviour.Live && behaviour.Started)
                Runtime.Guard(behaviour, Hook);
        }
        if (hasDead)
            items.RemoveAll(Dead);
    }

    public void Clear() => items.Clear();
}
