using Platform.Core.Scenes;

namespace Platform.Core;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, a place in a hierarchy, a transform, and the
/// components that give it behaviour.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly SiblingList children = new();
    readonly List<Component> components = [];
    int layer;
    string tag = "Untagged";

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, SceneManager.ActiveSceneForNewObjects())
    {
    }

    internal SceneObject(string name, Scene? scene)
    {
        Runtime.CheckMainThread();
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
        RefreshActivation();
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The layer index, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            Layers.Check(value);
            layer = value;
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself, every ancestor active, and part of a loaded scene (templates never are).</summary>
    public bool ActiveInHierarchy { get; private set; }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a UI rectangle, or null when the object has a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public SceneObject? Parent { get; private set; }

    public SceneObject Root => Parent is null ? this : Parent.Root;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene the object belongs to, or null for templates.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Position among the parent's children or the scene's roots, kept by <see cref="SiblingList"/>; -1 when in neither.</summary>
    internal int SiblingSlot { get; set; } = -1;

    /// <summary>Replaces a plain transform by a UI rectangle one, keeping the placement values.</summary>
    public RectTransform UseRectTransform()
    {
        if (Transform is RectTransform rect)
            return rect;
        rect = new RectTransform(this);
        rect.CopyPlacementFrom(Transform);
        Transform = rect;
        return rect;
    }

    public void SetActive(bool value)
    {
        Runtime.CheckMainThread();
        if (!IsAlive(this) || ActiveSelf == value)
            return;
        ActiveSelf = value;
        RefreshActivation();
    }

    /// <summary>
    /// Moves the object under another parent (or to the root of its scene for null). With
    /// <paramref name="keepWorldPlacement"/> the world position and rotation stay as they were.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        Runtime.CheckMainThread();
        if (!IsAlive(this) || ReferenceEquals(parent, Parent))
            return;
        if (parent is not null)
        {
            if (!IsAlive(parent))
                throw new InvalidOperationException($"Cannot parent '{Name}' to the destroyed object '{parent.Name}'.");
            for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                if (ReferenceEquals(ancestor, this))
                    throw new InvalidOperationException($"Cannot parent '{Name}' to its own descendant '{parent.Name}'.");
            }
        }

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        if (Parent is null)
            Scene?.RemoveRoot(this);
        else
            Parent.children.Remove(this);

        Parent = parent;
        if (parent is null)
            Scene?.AddRoot(this);
        else
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }

        if (keepWorldPlacement)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
        }
        RefreshActivation();
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Constructs a component of the given type on this object. The creation step runs inside this call
    /// when the object is active in the hierarchy, followed by the enable step when the component is enabled.
    /// </summary>
    public Component AddComponent(Type type)
    {
        Runtime.CheckMainThread();
        if (!IsAlive(this))
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        var component = ComponentFactory.Create(type, this);
        components.Add(component);
        Runtime.Register(component);
        if (ActiveInHierarchy)
            component.Activate();
        return component;
    }

    /// <summary>The first alive component of type T (subtypes and interfaces included) on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && IsAlive(components[i]))
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && IsAlive(components[i]))
                return components[i];
        }
        return null;
    }

    /// <summary>Appends every alive component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && IsAlive(components[i]))
                results.Add(match);
        }
    }

    /// <summary>The first alive component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Visits this object and every descendant, depth first, inactive ones included.</summary>
    public void VisitHierarchy(Action<SceneObject> visit)
    {
        visit(this);
        for (var i = 0; i < children.Count; i++)
            children[i].VisitHierarchy(visit);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < children.Count; i++)
            children[i].SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the active state of this subtree and runs the enable or disable steps that follow.</summary>
    internal void RefreshActivation()
    {
        var shouldBeActive = ActiveSelf && IsAlive(this) && Scene is { IsLoaded: true } && (Parent is null || Parent.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = shouldBeActive;
        // Components are walked by index: a step may add components, which then see the new state.
        for (var i = 0; i < components.Count; i++)
        {
            if (shouldBeActive)
                components[i].Activate();
            else
                components[i].Deactivate();
        }
        for (var i = 0; i < children.Count; i++)
            children[i].RefreshActivation();
    }

    internal override void DestroyNow()
    {
        IsMarkedForDestroy = true;
        // Disable steps for the whole subtree first, then destroy steps, so no component sees a
        // half-destroyed neighbour while it is still enabled.
        if (ActiveInHierarchy)
            DeactivateSubtree();
        DestroyComponentsOfSubtree();

        if (Parent is null)
            Scene?.RemoveRoot(this);
        else
            Parent.children.Remove(this);
        Parent = null;
        MarkSubtreeDestroyed();
    }

    /// <summary>Marks the subtree destroyed without running any step (the engine is being reset).</summary>
    internal void Abandon()
    {
        ActiveInHierarchy = false;
        MarkSubtreeDestroyed();
    }

    void DeactivateSubtree()
    {
        ActiveInHierarchy = false;
        for (var i = 0; i < components.Count; i++)
            components[i].Deactivate();
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
                children[i].DeactivateSubtree();
        }
    }

    void DestroyComponentsOfSubtree()
    {
        for (var i = 0; i < components.Count; i++)
            components[i].RunDestroyStep();
        for (var i = 0; i < children.Count; i++)
            children[i].DestroyComponentsOfSubtree();
    }

    void MarkSubtreeDestroyed()
    {
        for (var i = 0; i < components.Count; i++)
            components[i].MarkDestroyed();
        components.Clear();
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkSubtreeDestroyed();
            children[i].Parent = null;
        }
        children.Clear();
        Scene = null;
        MarkDestroyed();
    }
}
