using Platform.Core.Logging;
using Platform.Core.Scenes;

namespace Platform.Core;

/// <summary>
/// The frame loop and the engine state behind it. One frame runs these steps, each in creation order;
/// what is added during a step waits for the next frame:
/// 1. time advance (delta capped at <see cref="Time.MaxDeltaTime"/>);
/// 2. input and UI pointer and selection events (<see cref="FramePhase.Input"/> services);
/// 3. pending start steps;
/// 4. fixed steps, one per whole fixed interval accumulated;
/// 5. platform services (<see cref="FramePhase.Services"/>), then completions of asynchronous operations;
/// 6. per-frame steps;
/// 7. routine resumption;
/// 8. late steps;
/// 9. deferred destruction, repeated until nothing more is marked, then requested scene unloads;
/// 10. rendering (<see cref="FramePhase.Render"/> services).
/// The loop is the same in a window and headless.
/// </summary>
public static class Runtime
{
    static readonly BehaviourList UpdateList = new(BehaviourHooks.Update);
    static readonly BehaviourList FixedList = new(BehaviourHooks.FixedUpdate);
    static readonly BehaviourList LateList = new(BehaviourHooks.LateUpdate);
    static readonly List<Behaviour> PendingStarts = [];
    static readonly List<EngineObject> DestroyQueue = [];
    static readonly List<EngineObject> Destroying = [];
    static readonly FrameServiceList InputServices = new();
    static readonly FrameServiceList PlatformServices = new();
    static readonly FrameServiceList RenderServices = new();

    static int mainThreadId = Environment.CurrentManagedThreadId;
    static double fixedAccumulator;
    static long lastFrameTimestamp;
    static long creationCounter;

    internal static RoutineScheduler Routines { get; } = new();

    internal static CompletionQueue Completions { get; } = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Throws when called from a thread other than the one that runs frames.</summary>
    public static void CheckMainThread()
    {
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new InvalidOperationException("Scene, component, rendering and UI calls must be made on the main thread.");
    }

    /// <summary>
    /// Drops every scene, routine, pending operation and service, marks every object destroyed (without
    /// running its steps), makes the calling thread the
    /// main thread and restarts time on <paramref name="time"/> (the system's when null).
    /// </summary>
    public static void Reset(TimeProvider? time = null)
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        UpdateList.Clear();
        FixedList.Clear();
        LateList.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        Destroying.Clear();
        InputServices.Clear();
        PlatformServices.Clear();
        RenderServices.Clear();
        Routines.Clear();
        Completions.Clear();
        SceneManager.Reset();
        Layers.ResetNames();
        Resources.Reset();
        Time.Reset(time ?? TimeProvider.System);
        fixedAccumulator = 0;
        lastFrameTimestamp = Time.Provider.GetTimestamp();
        InFrame = false;
    }

    /// <summary>Runs one frame whose length is the time since the previous frame.</summary>
    public static void RunFrame() => RunFrame((float)Time.Provider.GetElapsedTime(lastFrameTimestamp).TotalSeconds);

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public static void RunFrame(float delta)
    {
        CheckMainThread();
        if (InFrame)
            throw new InvalidOperationException("A frame cannot be started from inside a frame.");
        InFrame = true;
        try
        {
            lastFrameTimestamp = Time.Provider.GetTimestamp();
            Time.Advance(delta);
            InputServices.Run();
            RunPendingStarts();
            RunFixedSteps();
            PlatformServices.Run();
            SceneManager.RunLoads();
            Completions.Run();
            UpdateList.Run();
            Routines.Resume();
            LateList.Run();
            RunDestroyQueue();
            SceneManager.RunUnloads();
            RenderServices.Run();
        }
        finally
        {
            InFrame = false;
        }
    }

    public static void AddFrameService(FramePhase phase, IFrameService service, int order = 0) => ServicesOf(phase).Add(service, order);

    public static void RemoveFrameService(FramePhase phase, IFrameService service) => ServicesOf(phase).Remove(service);

    /// <summary>Logs an exception on the platform's error channel with its type, message and stack.</summary>
    public static void LogException(string where, Exception e) => PlatformLog.Error($"{where}: {e}");

    internal static void Register(Component component)
    {
        component.CreationIndex = ++creationCounter;
        if (component is not Behaviour behaviour)
            return;
        var hooks = behaviour.Hooks;
        if ((hooks & BehaviourHooks.Update) != 0)
            UpdateList.Add(behaviour);
        if ((hooks & BehaviourHooks.FixedUpdate) != 0)
            FixedList.Add(behaviour);
        if ((hooks & BehaviourHooks.LateUpdate) != 0)
            LateList.Add(behaviour);
    }

    internal static void QueueStart(Behaviour behaviour) => PendingStarts.Add(behaviour);

    internal static void QueueDestroy(EngineObject obj) => DestroyQueue.Add(obj);

    /// <summary>How many behaviours have been destroyed; per-frame lists compact when it changes.</summary>
    internal static int DestroyedBehaviours { get; private set; }

    internal static void NoteBehaviourDestroyed() => DestroyedBehaviours++;

    /// <summary>Calls one hook; an exception is logged and the frame goes on.</summary>
    internal static void Guard(Behaviour behaviour, BehaviourHooks hook)
    {
        try
        {
            behaviour.Invoke(hook);
        }
        catch (Exception e)
        {
            LogHookException(behaviour, hook, e);
        }
    }

    internal static void LogHookException(Behaviour behaviour, BehaviourHooks hook, Exception e) =>
        LogException($"{hook} of '{behaviour.Name}' ({behaviour.GetType().FullName})", e);

    static void RunPendingStarts()
    {
        var count = PendingStarts.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = PendingStarts[i];
            // A behaviour disabled since it was queued is queued again by its next enable step.
            if (!EngineObject.IsAlive(behaviour) || !behaviour.Live || behaviour.Started)
                continue;
            behaviour.MarkStarted();
            if ((behaviour.Hooks & BehaviourHooks.Start) != 0)
                Guard(behaviour, BehaviourHooks.Start);
        }
        PendingStarts.RemoveRange(0, count);
    }

    static void RunFixedSteps()
    {
        fixedAccumulator += Time.DeltaTime;
        var step = (double)Time.FixedDeltaTime;
        if (step <= 0)
            return;
        Time.InFixedStep = true;
        try
        {
            while (fixedAccumulator >= step)
            {
                fixedAccumulator -= step;
                FixedList.Run();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    static void RunDestroyQueue()
    {
        while (DestroyQueue.Count > 0)
        {
            Destroying.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            for (var i = 0; i < Destroying.Count; i++)
            {
                if (EngineObject.IsAlive(Destroying[i]))
                    Destroying[i].DestroyNow();
            }
            Destroying.Clear();
        }
    }

    static FrameServiceList ServicesOf(FramePhase phase) => phase switch
    {
        FramePhase.Input => InputServices,
        FramePhase.Services => PlatformServices,
        FramePhase.Render => RenderServices,
        _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, "Unknown frame phase."),
    };
}
