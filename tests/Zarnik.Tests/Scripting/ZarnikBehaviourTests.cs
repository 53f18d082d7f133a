/*
 * Tests ZarnikBehaviour, the component that forwards engine callbacks to a script class according
 * to its switches. Bind configures the component on an inactive host and then activates it, which
 * runs the creation step; frames and direct calls follow. Hook output goes from LogSystem into the
 * platform log, where a capturing sink collects it beside engine errors, and Hooks picks out the
 * hook lines in order.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Scripting;

public sealed class ZarnikBehaviourTests : StaticStateGuard
{
    readonly CaptureLogSink log = new();

    public ZarnikBehaviourTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        PlatformLog.AddSink(log);
        LogSystem.OnOutput = (_, line) => PlatformLog.Info(line);
    }

    /// <summary>
    /// The sink is registered process-wide, so it must come off here or later tests would keep
    /// writing to it.
    /// </summary>
    public override void Dispose()
    {
        PlatformLog.RemoveSink(log);
        base.Dispose();
    }

    [Fact]
    public void WithItsDefaultsTheCreationStepCallsNoHookAndOnlyInitAndSetDataReachTheClass()
    {
        var behaviour = Bind(_ => { });
        Runtime.RunFrame(0.02f);
        behaviour.RegistEvent();
        behaviour.Init(null);
        behaviour.SetData(new EventArgs());

        Assert.Equal(["EveryHook.Init none", "EveryHook.SetData EventArgs"], Hooks());
        // Unlike RegistEvent, which is silently skipped when its switch is off, Release without
        // its switch reaches the unbound hook and raises.
        Assert.Throws<Exception>(behaviour.Release);
    }

    [Theory]
    [InlineData(false, "EveryHook.TakeObjects none")]
    [InlineData(true, "EveryHook.TakeObjects a,b")]
    public void ThePassObjectMethodIsCalledOnceInTheCreationStepBeforeAwake(bool usePar, string expected)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Bind(z =>
        {
            z.InvokeFunctionName = "TakeObjects";
            z.usePar = usePar;
            // The objects are set in both rows; with usePar false the method still runs but
            // receives null, hence "none".
            z.passObj = [a, b];
            z.useAwake = true;
        });
        Runtime.RunFrame(0.02f);

        Assert.Equal([expected, "EveryHook.Awake"], Hooks());
    }

    [Fact]
    public void EachSwitchForwardsItsOwnCallbacksOnly()
    {
        var behaviour = Bind(z =>
        {
            z.NeedUpdate = true;
            z.NeedLateUpdate = true;
            z.useOnEnable = true;
            z.useOnDisable = true;
            z.useOnDestroy = true;
            z.useRegistEvent = true;
            z.useRelease = true;
        });
        Runtime.RunFrame(0.02f);
        behaviour.Enabled = false;
        behaviour.Enabled = true;
        behaviour.RegistEvent();
        behaviour.UnRegistEvent();
        behaviour.Release();
        // The behaviour is enabled again by now, so destroying it logs a second OnDisable before
        // OnDestroy.
        EngineObject.DestroyImmediate(behaviour);

        Assert.Equal(
            ["EveryHook.OnEnable", "EveryHook.Update", "EveryHook.LateUpdate", "EveryHook.OnDisable", "EveryHook.OnEnable",
             "EveryHook.RegistEvent", "EveryHook.UnRegistEvent", "EveryHook.Release", "EveryHook.OnDisable", "EveryHook.OnDestroy"],
            Hooks());
    }

    [Fact]
    public void AClassWithoutInitFailsTheCreationStepAtTheInitHook()
    {
        Bind(z =>
        {
            z.ClassName = ScriptModule.Class("WrongParameters");
            z.useAwake = true;
        });

        Assert.Contains(log.LinesOf(LogChannel.Error), e => e.Contains("the argument of Init in class"));
        // Awake was switched on yet did not run, so the failure at Init ends the creation step
        // before it.
        Assert.Empty(Hooks());
    }

    static ZarnikBehaviour Bind(Action<ZarnikBehaviour> configure)
    {
        var host = new SceneObject("host");
        // Keeps the creation step from running until configure has set the class name and
        // switches; SetActive(true) below then runs it at once, without a frame.
        host.SetActive(false);
        var behaviour = host.AddComponent<ZarnikBehaviour>();
        behaviour.ClassName = ScriptModule.Class("EveryHook");
        configure(behaviour);
        host.SetActive(true);
        return behaviour;
    }

    string[] Hooks() => log.LinesOf(LogChannel.Info)
        .Where(l => l.StartsWith("[Info]:", StringComparison.Ordinal))
        .Select(l => l["[Info]:".Length..])
        .ToArray();
}
