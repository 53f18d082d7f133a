using System.Diagnostics.CodeAnalysis;
using Platform.Core.Cloning;
using Platform.Core.Scenes;

namespace Platform.Core;

/// <summary>
/// Base of everything the engine owns and can destroy. A destroyed object stays reachable through
/// references but counts as absent: <see cref="IsAlive"/> is the one test for that.
/// </summary>
public abstract class EngineObject
{
    static int lastInstanceId;

    volatile bool destroyed;
    string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public ObjectFlags Flags { get; set; }

    /// <summary>Set once destruction has been requested; the object is still alive until it happens.</summary>
    internal bool IsMarkedForDestroy { get; set; }

    /// <summary>True for a present object that has not been destroyed. Null-safe and thread-safe.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys the object at the end of the current frame (or of the next one, between frames).</summary>
    public static void Destroy(EngineObject? obj)
    {
        Runtime.CheckMainThread();
        if (!IsAlive(obj) || obj.IsMarkedForDestroy)
            return;
        obj.IsMarkedForDestroy = true;
        Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now, running its disable and destroy steps before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        Runtime.CheckMainThread();
        if (!IsAlive(obj))
            return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the object's root scene object alive across scene loads and unloads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        Runtime.CheckMainThread();
        var target = obj switch
        {
            SceneObject sceneObject => sceneObject,
            Component component => component.SceneObject,
            _ => null,
        };
        if (IsAlive(target))
            SceneManager.MoveToPersistent(target.Root);
    }

    /// <summary>
    /// A new copy of the object: for a scene object (a template included) or a component, a copy of the
    /// object's subtree placed at the root of the active scene, with creation and enable steps run as
    /// for a loaded scene (the copy of the component is returned); for a data asset, a new asset with its
    /// stored fields copied and its after-deserialise step run.
    /// </summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => ObjectCloner.Clone(original, parent: null);

    /// <summary>Like <see cref="Instantiate{T}(T)"/>, with the copy placed under <paramref name="parent"/>, keeping its local placement.</summary>
    public static T Instantiate<T>(T original, SceneObject parent)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(parent);
        return ObjectCloner.Clone(original, parent);
    }

    /// <summary>Runs the object's teardown; called once, on the main thread.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    /// <summary>Flips the alive flag; the last step of every teardown.</summary>
    internal void MarkDestroyed() => destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
