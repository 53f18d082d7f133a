using Platform.Core;

namespace Zarnik;

/// <summary>
/// The engine root that hands the game over to the script class "Zarnik.ScriptEngine" of the game code:
/// it creates the event bus and the network module itself, binds the class, hands it the root's objects
/// and forwards its frame, physics and late steps to it after ticking the two modules.
/// </summary>
public class EngineBehaviour : Behaviour
{
    const string ScriptClassName = "Zarnik.ScriptEngine";

    /// <summary>Published as <see cref="ScriptModeSwitch.UseScript"/>; plays no part in log routing.</summary>
    public bool Debug;

    /// <summary>Verbosity of the log routing.</summary>
    public bool ShowEngineLog;

    protected static EngineBehaviour? m_instance;

    EventSystem? eventSystem;
    NetworkSystem? networkSystem;
    Script? script;

    /// <summary>Handed to the script's pass-object hook.</summary>
    public SceneObject[]? Objects;

    /// <summary>The root published first while no live root was published.</summary>
    public static EngineBehaviour? Instance => m_instance;

    /// <summary>Runs the destroy sequence, then the creation sequence, on this component.</summary>
    public void Restart()
    {
        DestroySequence();
        CreationSequence();
    }

    protected virtual void InitModule()
    {
        if (!IsAlive(m_instance))
        {
            m_instance = this;
            DontDestroyOnLoad(SceneObject);
        }
        LogSystem.OnOutput = EngineLog;
        ScriptModeSwitch.UseScript = Debug;
        eventSystem = CreateEventSystem();
        eventSystem.Init(null);
        networkSystem = new NetworkSystem();
    }

    /// <summary>Shuts the network module down before the event bus is released.</summary>
    protected virtual void ReleaseModule()
    {
        // Both are missing only when the creation sequence failed before making them.
        networkSystem?.Release();
        networkSystem = null;
        eventSystem?.Release();
    }

    protected virtual void PreInit()
    {
    }

    public virtual void Init()
    {
    }

    protected virtual void PostInit()
    {
        CreateScript();
        CreateClass();
        InitFunction();
        if (script is null)
            return;
        script.PassObject(Objects);
        script.Awake();
    }

    protected virtual void PreShutDown()
    {
    }

    protected virtual void ShutDown()
    {
    }

    protected virtual void PostShutDown()
    {
    }

    /// <summary>The event bus to create; a subclass may supply a derived one, never none.</summary>
    protected virtual EventSystem CreateEventSystem() => new();

    public virtual void Tick()
    {
        TickModule();
        script?.Update();
    }

    public virtual void PostTick() => script?.FixUpdate();

    public virtual void LateTick() => script?.LateUpdate();

    /// <summary>The event bus first, so queued events and due timers go out before the received messages.</summary>
    protected virtual void TickModule()
    {
        eventSystem!.Tick(0f);
        networkSystem?.Tick(0f);
    }

    protected virtual void AddScriptRegister()
    {
    }

    protected virtual void CreateScript() => script = new ScriptReflection();

    protected virtual void CreateClass() => script!.Construct(ScriptClassName);

    protected virtual void InitFunction()
    {
        script!.Enable(ScriptFunctionType.Awake, "");
        script.Enable(ScriptFunctionType.Init, "");
        script.Enable(ScriptFunctionType.PassObject, nameof(ScriptFunctionType.PassObject));
        script.Enable(ScriptFunctionType.Update, "");
        script.Enable(ScriptFunctionType.LateUpdate, "");
        script.Enable(ScriptFunctionType.FixUpdate, "");
        script.Enable(ScriptFunctionType.OnDestroy, "");
    }

    /// <summary>Routes one framework log line by <see cref="ShowEngineLog"/>; called from any thread.</summary>
    protected void EngineLog(LogType type, string msg) => EngineLogRouting.Route(type, msg, ShowEngineLog);

    protected sealed override void Awake() => CreationSequence();

    protected sealed override void Start() => script?.Init(null);

    protected sealed override void Update() => Tick();

    protected sealed override void FixedUpdate() => PostTick();

    protected sealed override void LateUpdate() => LateTick();

    // The script's own destroy hook is enabled but not called: shutting down runs none of its hooks.
    protected sealed override void OnDestroy() => DestroySequence();

    void CreationSequence() => EngineRootSequence.Create(PreInit, InitModule, Init, PostInit);

    // This root has no game mode, so there is no ticking to end first.
    void DestroySequence() => EngineRootSequence.Destroy(end: null, PreShutDown, ShutDown, ReleaseModule, PostShutDown);
}
