/*
 * Creates a component by reflection and passes its owning scene object to the base constructor
 * through a per-thread slot. Create fills the slot, the Component constructor empties it by
 * calling TakeOwner, and Create then puts back whatever the slot held before.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Core;

/// <summary>
/// Constructs components for <see cref="SceneObject.AddComponent(Type)"/>. The owner is handed to the
/// base constructor through a thread-local slot, which also keeps components from being made with
/// <c>new</c> anywhere else.
/// </summary>
static class ComponentFactory
{
    /// <summary>
    /// Null except between Create filling it and TakeOwner emptying it.
    /// </summary>
    [ThreadStatic]
    static SceneObject? pendingOwner;

    public static Component Create(Type type, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));

        // A field initialiser of a component runs before the base constructor, so a nested Create
        // there must hand the outer owner back for the outer TakeOwner.
        var previous = pendingOwner;
        pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the constructor's own exception with its stack trace; the throw below only
            // satisfies the compiler.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"The component type '{type.FullName}' has no constructor without parameters.", nameof(type));
        }
        finally
        {
            pendingOwner = previous;
        }
    }

    public static SceneObject TakeOwner(Type type)
    {
        var owner = pendingOwner
            ?? throw new InvalidOperationException($"The component '{type.FullName}' must be created with SceneObject.AddComponent, not constructed directly.");
        pendingOwner = null;
        return owner;
    }
}
