using System.Collections;

namespace Zarnik.Tests.Engine;

/// <summary>One journal for everything the engine root calls, in call order.</summary>
static class Journal
{
    /// <summary>
    /// Never emptied here: tests clear it to leave out the calls made while the root was being
    /// built.
    /// </summary>
    public static List<string> Calls { get; } = [];

    public static void Note(string call) => Calls.Add(call);
}

public sealed class ProbeModuleA : ISystem
{
    /// <summary>
    /// Notes whether arguments came in, so "A.Init(none)" also proves that null was passed.
    /// </summary>
    public void Init(EventArgs? args) => Journal.Note($"A.Init({(args is null ? "none" : "args")})");

    public void Release() => Journal.Note("A.Release");

    public void Tick(float time) => Journal.Note($"A.Tick({time})");
}

public sealed class ProbeModuleB : ISystem
{
    public void Init(EventArgs? args) => Journal.Note("B.Init");

    public void Release() => Journal.Note("B.Release");

    public void Tick(float time) => Journal.Note("B.Tick");
}

/// <summary>A mode that notes its ticks and whose release routine notes its start and end.</summary>
sealed class ProbeMod(string name) : IMod
{
    /// <summary>
    /// An iterator runs nothing until it is first advanced. "begins" is noted on the first advance
    /// and "ends" on the second, which makes the pause between them visible.
    /// </summary>
    public override IEnumerator Release()
    {
        Journal.Note($"{name}.Release begins");
        yield return null;
        Journal.Note($"{name}.Release ends");
    }

    public override void Tick() => Journal.Note($"{name}.Tick");

    public override void PostTick() => Journal.Note($"{name}.PostTick");

    public override void LateTick() => Journal.Note($"{name}.LateTick");
}

/// <summary>
/// Release and destruction get separate notes, prefixed with the object's name, so a controller
/// destroyed without being released can be told apart.
/// </summary>
public sealed class ProbeController : PlayerController
{
    public override void Init()
    {
        Journal.Note($"{SceneObject.Name}.Init");
        base.Init();
    }

    public override void Release()
    {
        Journal.Note($"{SceneObject.Name}.Release");
        base.Release();
    }

    protected override void OnDestroy() => Journal.Note($"{SceneObject.Name}.destroyed");
}

/// <summary>An engine root that notes each step of its sequences.</summary>
public class ProbeEngine : Zarnik.Engine
{
    /// <summary>
    /// Null selects the engine's own module list; an empty array would count as a list and give no
    /// modules.
    /// </summary>
    public static Type?[]? Modules { get; set; }

    public static Func<PlayerController?>? DefaultController { get; set; }

    public bool ModeTicking => startTick;

    protected override Type?[]? GetModule() => Modules ?? base.GetModule();

    /// <summary>
    /// This hook and the other three Pre and Post hooks only write a note and do not call the base.
    /// </summary>
    protected override void PreInit() => Journal.Note("PreInit");

    protected override void InitModule()
    {
        Journal.Note("InitModule");
        base.InitModule();
    }

    public override void Init()
    {
        Journal.Note("Init");
        base.Init();
    }

    protected override void PostInit() => Journal.Note("PostInit");

    public override void End()
    {
        Journal.Note("End");
        base.End();
    }

    protected override void PreShutDown() => Journal.Note("PreShutDown");

    /// <summary>
    /// Noted before the base call, so the controller's release and ReleaseModule appear after it.
    /// </summary>
    protected override void ShutDown()
    {
        Journal.Note("ShutDown");
        base.ShutDown();
    }

    protected override void ReleaseModule()
    {
        Journal.Note("ReleaseModule");
        base.ReleaseModule();
    }

    protected override void PostShutDown() => Journal.Note("PostShutDown");

    protected override void Transmit(EventArgs? args)
    {
        Journal.Note("Transmit");
        base.Transmit(args);
    }

    /// <summary>
    /// Without a delegate the result is null and the root starts with no default controller.
    /// </summary>
    protected override PlayerController? CreateDefaultPlayerController() => DefaultController?.Invoke();

    public void Log(LogType type, string msg) => EngineLog(type, msg);
}
