namespace Platform.Core;

/// <summary>
/// A part of a scene object. Components are only constructed by <see cref="SceneObject.AddComponent(Type)"/>
/// (and by the loading of documents, which uses it), never with <c>new</c>.
/// </summary>
public abstract class Component : EngineObject
{
    protected Component()
    {
        SceneObject = ComponentFactory.TakeOwner(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>Position in creation order across all components.</summary>
    internal long CreationIndex { get; set; }

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs when the object becomes active in the hierarchy (or at once, when added to an active object).</summary>
    internal virtual void Activate()
    {
    }

    /// <summary>Runs when the object stops being active in the hierarchy.</summary>
    internal virtual void Deactivate()
    {
    }

    /// <summary>The destroy step, run once before the component is marked destroyed.</summary>
    internal virtual void RunDestroyStep()
    {
    }

    internal override void DestroyNow()
    {
        IsMarkedForDestroy = true;
        if (SceneObject.ActiveInHierarchy)
            Deactivate();
        RunDestroyStep();
        SceneObject.RemoveComponent(this);
        MarkDestroyed();
    }
}
