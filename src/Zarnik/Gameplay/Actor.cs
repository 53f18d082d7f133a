namespace Zarnik;

/// <summary>
/// A gameplay entity made of components, at most one per component type. A subclass enters its
/// components in <see cref="RegisterComponent"/>, which runs before <see cref="Init"/>.
/// </summary>
public class Actor : IComponentContainer
{
    readonly Dictionary<Type, IActorComponent?> components = [];

    // Where the manager keeps this actor; kept on the actor so that membership follows identity.
    internal ActorManager? manager;
    internal int slot;

    public virtual void Init()
    {
        foreach (var component in components.Values)
            component?.Init();
    }

    public virtual void Update()
    {
        foreach (var component in components.Values)
            component?.Update();
    }

    public virtual void Release()
    {
        foreach (var component in components.Values)
            component?.Release();
    }

    public virtual void RegisterComponent()
    {
    }

    /// <summary>The component entered for exactly this type, or null.</summary>
    public T? GetComponent<T>()
        where T : IActorComponent => components.GetValueOrDefault(typeof(T)) as T;

    /// <summary>
    /// Enters <paramref name="component"/> (or an empty entry, for null) under its type, in place of any
    /// earlier one. Not to be called while the actor's components are being walked.
    /// </summary>
    protected void SetComponent(Type componentType, IActorComponent? component)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(IActorComponent).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.FullName} is not an actor component type.", nameof(componentType));
        if (component is not null && component.GetType() != componentType)
            throw new ArgumentException($"A {component.GetType().FullName} cannot be entered as the {componentType.FullName} of {GetType().FullName}.", nameof(component));
        components[componentType] = component;
    }

    /// <summary>Enters <paramref name="component"/> under its own run-time type.</summary>
    protected void SetComponent(IActorComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        components[component.GetType()] = component;
    }
}
