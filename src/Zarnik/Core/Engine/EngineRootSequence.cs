namespace Zarnik;

/// <summary>
/// The order in which an engine root starts and shuts down, written once for <see cref="Engine"/> and
/// <see cref="EngineBehaviour"/> so that the two cannot drift apart. Each root passes its own virtual
/// steps, so a subclass's overrides run in this order too.
/// </summary>
static class EngineRootSequence
{
    /// <summary>The creation sequence: before the modules, the modules, the root's own start, after it.</summary>
    public static void Create(Action preInit, Action initModule, Action init, Action postInit)
    {
        preInit();
        initModule();
        init();
        postInit();
    }

    /// <summary>
    /// The destroy sequence: the mode's ticking ended first where the root has modes, then the root's own
    /// shut-down before its modules are released, so that it still finds them live.
    /// </summary>
    public static void Destroy(Action? end, Action preShutDown, Action shutDown, Action releaseModule, Action postShutDown)
    {
        end?.Invoke();
        preShutDown();
        shutDown();
        releaseModule();
        postShutDown();
    }
}
