using Platform.Core.Scenes;
using Platform.Core;

namespace Zarnik;

/// <summary>
/// The process-wide instance of a component: the first one found among the active components of the
/// open scenes, or else one created on a new persistent object named with the type's full name.
/// </summary>
public class SingletonBehaviour<T> : Behaviour
    where T : Component
{
    protected static T? instance;

    protected SingletonBehaviour()
    {
        // A second component of the type does not take the place of a live first one.
        if (!IsAlive(instance))
            instance = this as T;
    }

    public static T Instance
    {
        get
        {
            if (!IsAlive(instance))
                instance = SceneManager.FindFirst<T>();
            if (!IsAlive(instance))
            {
                var host = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                instance = host.AddComponent<T>();
                DontDestroyOnLoad(host);
            }
            return instance;
        }
    }

    /// <summary>
    /// Forgets the instance when it is this component. A subclass that has its own destroy step must
    /// call this one.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
