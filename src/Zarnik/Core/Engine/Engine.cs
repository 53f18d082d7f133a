using Platform.Core;

namespace Zarnik;

/// <summary>
/// An engine root: creates its modules, ticks them and the current game mode every frame, switches modes
/// on <see cref="MessageInternal.Transmit_Mod"/>, routes the framework's log lines to the platform log
/// and passes the network policies through. Game code subclasses it; every step runs through its
/// virtual slot.
/// </summary>
public class Engine : Behaviour, IEngine
{
    /// <summary>Verbosity of the log routing; also published as <see cref="ScriptModeSwitch.UseScript"/>.</summary>
    public bool Debug;

    readonly List<ISystem> systems = [];

    protected IMod? gameMod;
    protected bool startTick;
    protected PlayerController? playerController;

    /// <summary>The modules in creation order.</summary>
    public IReadOnlyList<ISystem> Systems => systems;

    public virtual IMod? GetMod() => gameMod;

    /// <summary>Replaces the mode reference only: the old mode is not released and ticking is not changed.</summary>
    public virtual void SetMod(IMod? mod) => gameMod = mod;

    public INetworkPolicy? GetNetworkPolicy() => Singleton<NetworkSystem>.Instance.policy;

    public void SetNetworkPolicy(INetworkPolicy? policy) => Singleton<NetworkSystem>.Instance.policy = policy;

    public INetworkPolicy? GetAsyncPolicy() => Singleton<NetworkSystem>.Instance.async_policy;

    public void SetAsyncPolicy(INetworkPolicy? policy) => Singleton<NetworkSystem>.Instance.async_policy = policy;

    public INetworkPolicy? GetRoomPolicy() => Singleton<NetworkSystem>.Instance.room_policy;

    public void SetRoomPolicy(INetworkPolicy? policy) => Singleton<NetworkSystem>.Instance.room_policy = policy;

    /// <summary>The type of the general policy, else of the room policy, else <see cref="NetworkPolicyType.ClientPolicy"/>.</summary>
    public NetworkPolicyType GetNetworkPolicyType()
    {
        var network = Singleton<NetworkSystem>.Instance;
        if (network.policy is { } general)
            return general.GetNetworkPolicyType();
        if (network.room_policy is { } room)
            return room.GetNetworkPolicyType();
        return NetworkPolicyType.ClientPolicy;
    }

    public T? GetGameMod<T>()
        where T : IMod => gameMod is T mod ? mod : null;

    /// <summary>Runs the destroy sequence, then the creation sequence, on this component.</summary>
    public void Restart()
    {
        DestroySequence();
        CreationSequence();
    }

    /// <summary>The module types to create, in order; entries may be null and are skipped.</summary>
    protected virtual Type?[]? GetModule() => [typeof(EventSystem), typeof(NetworkSystem)];

    protected virtual void InitModule()
    {
        ScriptModeSwitch.UseScript = Debug;
        LogSystem.OnOutput = EngineLog;
        systems.Clear();
        var types = GetModule();
        if (types is null)
            return;
        foreach (var type in types)
        {
            if (type is null)
                continue;
            if (Activator.CreateInstance(type) is not ISystem module)
                return;
            module.Init(null);
            systems.Add(module);
        }
    }

    protected virtual void ReleaseModule()
    {
        systems.Reverse();
        foreach (var module in systems)
            module.Release();
        systems.Clear();
    }

    protected virtual void PreInit()
    {
    }

    public virtual void Init()
    {
        startTick = false;
        RegistEvents();
        gameMod = CreateDefaultMod();
        playerController = CreateDefaultPlayerController();
        if (IsAlive(playerController))
            playerController.Init();
    }

    protected virtual void PostInit()
    {
    }

    protected virtual void PreShutDown()
    {
    }

    protected virtual void ShutDown()
    {
        startTick = false;
        if (IsAlive(playerController))
        {
            playerController.Release();
            Destroy(playerController);
            playerController = null;
        }
        gameMod = null;
        UnRegistEvents();
    }

    protected virtual void PostShutDown()
    {
    }

    protected virtual IMod? CreateDefaultMod() => new ModDefault();

    protected virtual PlayerController? CreateDefaultPlayerController() => null;

    /// <summary>Destroys the held controller's component (without releasing it) and holds the new one (without initialising it).</summary>
    public virtual void SetPlayerController(PlayerController? controller)
    {
        if (IsAlive(playerController))
            Destroy(playerController);
        playerController = controller;
    }

    public virtual T? GetPlayerController<T>()
        where T : PlayerController => playerController as T;

    protected virtual void RegistEvents() => RequireEventSystem().RegisterEvent(MessageInternal.Transmit_Mod, OnTransmitMod);

    protected virtual void UnRegistEvents() => RequireEventSystem().UnRegisterEvent(MessageInternal.Transmit_Mod, OnTransmitMod);

    /// <summary>Turns mode ticking on, if a mode is held.</summary>
    public virtual void Begin() => startTick = gameMod is not null;

    public virtual void End() => startTick = false;

    public virtual void Tick()
    {
        TickModule();
        if (startTick && gameMod is not null)
            gameMod.Tick();
    }

    public virtual void PostTick()
    {
        if (startTick && gameMod is not null)
            gameMod.PostTick();
    }

    public virtual void LateTick()
    {
        if (startTick && gameMod is not null)
            gameMod.LateTick();
    }

    protected virtual void TickModule()
    {
        for (var i = 0; i < systems.Count; i++)
            systems[i].Tick(0f);
    }

    /// <summary>Drops the current mode; an override then chooses and installs the next one from <paramref name="args"/>.</summary>
    protected virtual void Transmit(EventArgs? args) => ReleaseCurrentMod();

    /// <summary>Starts the current mode's release routine on this root and drops the mode; ticking stays as it was.</summary>
    protected virtual void ReleaseCurrentMod()
    {
        if (gameMod is null)
            return;
        StartRoutine(gameMod.Release());
        gameMod = null;
    }

    protected virtual void AddScriptRegister()
    {
    }

    /// <summary>
    /// Routes one framework log line: errors always, everything else only with <see cref="Debug"/> set.
    /// Called from any thread.
    /// </summary>
    protected virtual void EngineLog(LogType type, string msg) => EngineLogRouting.Route(type, msg, Debug);

    protected void OnTransmitMod(EventArgs? args) => Transmit(args);

    protected sealed override void Awake() => CreationSequence();

    protected sealed override void OnDestroy() => DestroySequence();

    protected sealed override void Update() => Tick();

    protected sealed override void FixedUpdate() => PostTick();

    protected sealed override void LateUpdate() => LateTick();

    void CreationSequence() => EngineRootSequence.Create(PreInit, InitModule, Init, PostInit);

    void DestroySequence() => EngineRootSequence.Destroy(End, PreShutDown, ShutDown, ReleaseModule, PostShutDown);

    static EventSystem RequireEventSystem() =>
        EventSystem.Instance ?? throw new InvalidOperationException("The engine root needs an event system: list EventSystem among its modules or construct one before it starts.");
}
