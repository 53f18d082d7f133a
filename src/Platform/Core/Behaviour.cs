using System.Collections;
using Platform.Core.Logging;
using Platform.Rendering;

namespace Platform.Core;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines. Every hook is optional; only the
/// hooks a type overrides are ever called, so an empty behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    List<Routine>? routines;
    bool enabled = true;

    protected Behaviour()
    {
        Hooks = BehaviourHookTable.For(GetType());
    }

    internal BehaviourHooks Hooks { get; }

    internal bool Awoken { get; private set; }

    /// <summary>True between the enable step and the matching disable step.</summary>
    internal bool Live { get; private set; }

    internal bool Started { get; private set; }

    /// <summary>Live and started: the per-frame, fixed and late steps run.</summary>
    internal bool Runnable { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            Runtime.CheckMainThread();
            if (enabled == value)
                return;
            enabled = value;
            if (!Awoken || !IsAlive(this) || !SceneObject.ActiveInHierarchy)
                return;
            if (value)
                Enable();
            else
                Disable();
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>
    /// Starts a routine hosted by this behaviour and runs its first step now (an exception there reaches
    /// the caller). Returns null for a null routine, or when the host is inactive or destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator? body)
    {
        Runtime.CheckMainThread();
        if (body is null)
            return null;
        if (!IsAlive(this) || !SceneObject.ActiveInHierarchy)
        {
            PlatformLog.Error($"Routine not started: '{Name}' ({GetType().FullName}) is inactive or destroyed.");
            return null;
        }
        var routine = new Routine(this, body);
        (routines ??= []).Add(routine);
        Runtime.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this))
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        for (var i = routines.Count - 1; i >= 0; i--)
            routines[i].Stop();
        routines.Clear();
    }

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs on a camera's own object before that camera renders.</summary>
    protected virtual void OnPreRender()
    {
    }

    /// <summary>Runs on a renderer's object before a camera draws that renderer.</summary>
    protected virtual void OnWillRenderObject()
    {
    }

    /// <summary>An image effect of a camera's object: reads the camera's image and writes the result.</summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
    }

    internal void CallRenderImage(RenderTexture source, RenderTexture destination) => OnRenderImage(source, destination);

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    internal override void Activate()
    {
        if (!Awoken)
        {
            Awoken = true;
            if ((Hooks & BehaviourHooks.Awake) != 0)
                Runtime.Guard(this, BehaviourHooks.Awake);
            // The creation step may have destroyed the component or deactivated its object.
            if (!IsAlive(this) || !SceneObject.ActiveInHierarchy)
                return;
        }
        if (enabled && !Live)
            Enable();
    }

    internal override void Deactivate()
    {
        StopAllRoutines();
        if (Live)
            Disable();
    }

    internal override void RunDestroyStep()
    {
        Runtime.NoteBehaviourDestroyed();
        StopAllRoutines();
        if (Awoken && (Hooks & BehaviourHooks.OnDestroy) != 0)
            Runtime.Guard(this, BehaviourHooks.OnDestroy);
    }

    void Enable()
    {
        Live = true;
        Runnable = Started;
        if (!Started)
            Runtime.QueueStart(this);
        if ((Hooks & BehaviourHooks.OnEnable) != 0)
            Runtime.Guard(this, BehaviourHooks.OnEnable);
    }

    void Disable()
    {
        Live = false;
        Runnable = false;
        if ((Hooks & BehaviourHooks.OnDisable) != 0)
            Runtime.Guard(this, BehaviourHooks.OnDisable);
    }

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    /// <summary>Marks the start step as done, right before it runs.</summary>
    internal void MarkStarted()
    {
        Started = true;
        Runnable = Live;
    }

    internal void Invoke(BehaviourHooks hook)
    {
        switch (hook)
        {
            case BehaviourHooks.Awake: Awake(); break;
            case BehaviourHooks.Start: Start(); break;
            case BehaviourHooks.Update: Update(); break;
            case BehaviourHooks.FixedUpdate: FixedUpdate(); break;
            case BehaviourHooks.LateUpdate: LateUpdate(); break;
            case BehaviourHooks.OnEnable: OnEnable(); break;
            case BehaviourHooks.OnDisable: OnDisable(); break;
            case BehaviourHooks.OnDestroy: OnDestroy(); break;
            case BehaviourHooks.OnPreRender: OnPreRender(); break;
            case BehaviourHooks.OnWillRenderObject: OnWillRenderObject(); break;
        }
    }
}
