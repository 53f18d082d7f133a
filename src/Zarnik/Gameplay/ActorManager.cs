namespace Zarnik;

/// <summary>
/// Creates actors, updates every live actor once per frame and removes them. Actors are kept by
/// identity, so two actors never stand for each other whatever their hash codes. Creating or removing
/// actors from inside an update is allowed: the walk covers the actors that were live when it began,
/// skips any removed meanwhile, and actors created meanwhile are first updated in the next frame.
/// </summary>
public sealed class ActorManager : SingletonBehaviour<ActorManager>
{
    // Live actors in slots 0 to count - 1. While a walk runs, a removal leaves an empty slot, which is
    // closed once the walk is over; otherwise the last actor moves into the freed slot.
    Actor?[] actors = new Actor?[16];
    int count;
    int holes;
    bool walking;

    /// <summary>The number of live actors.</summary>
    public int Count => count - holes;

    /// <summary>Makes an actor, lets it enter its components, initialises it, then registers it.</summary>
    public T Create<T>()
        where T : Actor, new()
    {
        var actor = new T();
        actor.RegisterComponent();
        actor.Init();
        if (count == actors.Length)
            Array.Resize(ref actors, count * 2);
        actor.manager = this;
        actor.slot = count;
        actors[count++] = actor;
        return actor;
    }

    /// <summary>Releases the actor and unregisters it; an actor that is not registered is still released.</summary>
    public void Remove(Actor? actor)
    {
        if (actor is null)
            return;
        actor.Release();
        if (actor.manager != this)
            return;
        actor.manager = null;
        if (walking)
        {
            actors[actor.slot] = null;
            holes++;
            return;
        }
        var last = actors[--count]!;
        actors[actor.slot] = last;
        last.slot = actor.slot;
        actors[count] = null;
    }

    protected override void Update()
    {
        walking = true;
        try
        {
            var end = count;
            for (var i = 0; i < end; i++)
                actors[i]?.Update();
        }
        finally
        {
            walking = false;
            if (holes > 0)
                CloseHoles();
        }
    }

    void CloseHoles()
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var actor = actors[i];
            if (actor is null)
                continue;
            actor.slot = kept;
            actors[kept++] = actor;
        }
        Array.Clear(actors, kept, count - kept);
        count = kept;
        holes = 0;
    }
}
