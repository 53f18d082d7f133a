/*
 * The engine root is tested here through its probes: start and shutdown order, ticking, mode
 * changes, controllers, log routing and network policies. The constructor resets the runtime,
 * journal and probe settings before each test, and CreateRoot then runs the whole start sequence
 * before it returns. A test usually clears the journal after that, acts on the root or runs a
 * frame, and compares the recorded calls. Work put off to a later frame, such as the end of a
 * mode's release, shows up only after Runtime.RunFrame.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Engine;

public sealed class EngineTests : StaticStateGuard
{
    readonly CaptureLogSink platformLog = new();

    public EngineTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        PlatformLog.AddSink(platformLog);
        Journal.Calls.Clear();
        ProbeEngine.Modules = [typeof(ProbeModuleA), typeof(ProbeModuleB)];
        ProbeEngine.DefaultController = null;
        // The probe modules include no event bus, so one is made here; the root's mode-change
        // handler and RaiseTransmitMod need it.
        new EventSystem().Init(null);
    }

    public override void Dispose()
    {
        PlatformLog.RemoveSink(platformLog);
        ProbeEngine.Modules = null;
        ProbeEngine.DefaultController = null;
        // Creating a root turns this switch on, so it is turned off again for the tests that
        // follow.
        ScriptModeSwitch.UseScript = false;
        base.Dispose();
    }

    /// <summary>
    /// The object is inactive while the component is added, which holds back the start sequence
    /// until Debug is set. Activating it runs PreInit to PostInit, so callers get a root that has
    /// already started.
    /// </summary>
    static ProbeEngine CreateRoot(bool debug = false)
    {
        var host = new SceneObject("root");
        host.SetActive(false);
        var root = host.AddComponent<ProbeEngine>();
        root.Debug = debug;
        host.SetActive(true);
        return root;
    }

    static void RaiseTransmitMod() => EventSystem.Instance!.InvokeEvent(MessageInternal.Transmit_Mod, null);

    [Fact]
    public void TheDefaultModulesAreTheEventBusThenTheNetworkModuleEachInitialisedAndPublished()
    {
        // Null makes the probe fall back to the engine's own list, which is why the journal shows
        // no A or B calls.
        ProbeEngine.Modules = null;
        var root = CreateRoot();

        Assert.Collection(root.Systems, m => Assert.IsType<EventSystem>(m), m => Assert.IsType<NetworkSystem>(m));
        Assert.Same(root.Systems[0], EventSystem.Instance);
        Assert.Same(root.Systems[1], Singleton<NetworkSystem>.Instance);
        Assert.IsType<ModDefault>(root.GetMod());
        Assert.False(root.ModeTicking);
        Assert.Equal(["PreInit", "InitModule", "Init", "PostInit"], Journal.Calls);
    }

    [Fact]
    public void ModulesAreCreatedAndInitialisedInListOrderSkippingNoneAndStoppingAtANonModule()
    {
        // The null entry is skipped and the list goes on, but StringBuilder is not an ISystem and
        // ends it. ProbeModuleB is therefore never created, while Init and PostInit still run.
        ProbeEngine.Modules = [typeof(ProbeModuleA), null, typeof(System.Text.StringBuilder), typeof(ProbeModuleB)];
        var root = CreateRoot();

        Assert.IsType<ProbeModuleA>(Assert.Single(root.Systems));
        Assert.Equal(["PreInit", "InitModule", "A.Init(none)", "Init", "PostInit"], Journal.Calls);
    }

    [Fact]
    public void EachFrameTicksTheModulesInOrderAndThenTheModeOnceTickingBegins()
    {
        var root = CreateRoot();
        root.SetMod(new ProbeMod("M"));
        Journal.Calls.Clear();
        Runtime.RunFrame(0.01f);
        // The mode is set but Begin has not been called, so only the modules tick. They receive 0
        // here and in the longer frame below, not the frame's length.
        Assert.Equal(["A.Tick(0)", "B.Tick"], Journal.Calls);

        root.Begin();
        Journal.Calls.Clear();
        Runtime.RunFrame(0.02f);
        // The mode's PostTick comes ahead of the modules, and its Tick and LateTick after them.
        // The 0.01 frame in the transmit test gives no PostTick.
        Assert.Equal(["M.PostTick", "A.Tick(0)", "B.Tick", "M.Tick", "M.LateTick"], Journal.Calls);
    }

    [Fact]
    public void BeginWithoutAModeLeavesTickingOffEvenAfterAModeIsSet()
    {
        var root = CreateRoot();
        // A new root already holds a ModDefault, so the mode has to be removed for Begin to find
        // none. Setting one afterwards does not start the ticking.
        root.SetMod(null);
        root.Begin();
        root.SetMod(new ProbeMod("M"));
        Journal.Calls.Clear();
        Runtime.RunFrame(0.02f);

        Assert.False(root.ModeTicking);
        Assert.DoesNotContain("M.Tick", Journal.Calls);
    }

    [Fact]
    public void TransmitModDropsTheModeAtOnceAndItsReleaseEndsAFrameLaterWhileTickingStaysOn()
    {
        var root = CreateRoot();
        root.SetMod(new ProbeMod("Old"));
        root.Begin();
        Journal.Calls.Clear();

        // The old mode's release runs up to its first pause inside this call, and the root lets go
        // of the mode at once.
        RaiseTransmitMod();
        Assert.Null(root.GetMod());
        Assert.True(root.ModeTicking);
        Assert.Equal(["Transmit", "Old.Release begins"], Journal.Calls);

        root.SetMod(new ProbeMod("New"));
        Journal.Calls.Clear();
        Runtime.RunFrame(0.01f);
        // Ticking stayed on, so the new mode ticks without another Begin. The old release resumes
        // between Tick and LateTick, which means the two modes overlap for a frame.
        Assert.Equal(["A.Tick(0)", "B.Tick", "New.Tick", "Old.Release ends", "New.LateTick"], Journal.Calls);
    }

    [Fact]
    public void TransmitModWithoutAModeDoesNothingBeyondTheCall()
    {
        var root = CreateRoot();
        root.SetMod(null);
        Journal.Calls.Clear();
        RaiseTransmitMod();
        Assert.Equal(["Transmit"], Journal.Calls);
    }

    [Fact]
    public void DestroyingTheRootReleasesModulesInReverseAfterTheControllerAndTheModeSwitchHandler()
    {
        ProbeEngine.DefaultController = () => new SceneObject("player").AddComponent<ProbeController>();
        var root = CreateRoot();
        var controller = root.GetPlayerController<ProbeController>()!;
        Journal.Calls.Clear();

        // Shutdown runs inside this call, but the controller's object is destroyed later. The
        // frame that follows is needed for "player.destroyed", which therefore comes last.
        EngineObject.DestroyImmediate(root.SceneObject);
        Runtime.RunFrame(0.01f);
        // Raised after the shutdown on purpose: no "Transmit" in the expected list shows that the
        // handler was removed.
        RaiseTransmitMod();

        Assert.Equal(["End", "PreShutDown", "ShutDown", "player.Release", "ReleaseModule", "B.Release", "A.Release", "PostShutDown", "player.destroyed"], Journal.Calls);
        Assert.Empty(root.Systems);
        Assert.False(EngineObject.IsAlive(controller));
        Assert.Null(root.GetMod());
    }

    [Fact]
    public void TheDefaultModuleListReleasesTheNetworkModuleBeforeTheEventBus()
    {
        ProbeEngine.Modules = null;
        var root = CreateRoot();
        // Both modules are fetched now because the root's list is empty after the shutdown.
        var network = (NetworkSystem)root.Systems[1];
        var bus = (EventSystem)root.Systems[0];
        var heard = 0;
        bus.RegisterEvent(12345, _ => heard++);
        // A disconnect heard while the network module shuts down still reaches the event bus only if the bus is not yet released.
        using var server = GameServerKit.ScriptedGameServer.Start();
        network.async_policy = new DisconnectAnnouncingPolicy(bus);
        network.AsyncConnect(server.Host, server.Port, null);
        // The connection must be up first, since without one the shutdown would have no disconnect
        // to announce.
        Network.Wait.Until(network.IsAsyncConnected, "the main connection");

        EngineObject.DestroyImmediate(root.SceneObject);
        Assert.True(network.IsShutDown());
        Assert.Equal(1, heard);
        Assert.Empty(root.Systems);
    }

    [Fact]
    public void TheDefaultControllerIsInitialisedButASetControllerIsNotAndTheReplacedOneIsDestroyedUnreleased()
    {
        ProbeEngine.DefaultController = () => new SceneObject("default").AddComponent<ProbeController>();
        var root = CreateRoot();
        // The controller made by default is initialised during the start. The journal is cleared
        // below, so a call to Init on either later controller would show up in the final check.
        Assert.Contains("default.Init", Journal.Calls);
        var first = new SceneObject("first").AddComponent<ProbeController>();
        var second = new SceneObject("second").AddComponent<ProbeController>();
        Journal.Calls.Clear();

        root.SetPlayerController(first);
        root.SetPlayerController(second);
        Runtime.RunFrame(0.01f);

        Assert.False(EngineObject.IsAlive(first));
        Assert.Same(second, root.GetPlayerController<ProbeController>());
        // Neither replaced controller has a Release note. Module ticks from the frame are filtered
        // out because they say nothing about controllers.
        Assert.Equal(["default.destroyed", "first.destroyed"], Journal.Calls.Where(c => !c.Contains("Tick", StringComparison.Ordinal)));
    }

    [Fact]
    public void AControllerWithoutAnEventMapRegistersNothingAndOneWithAMapRegistersIt()
    {
        // A plain controller supplies no event map; this half passes if Init and Release run
        // without throwing.
        var plain = new SceneObject("plain").AddComponent<Controller>();
        plain.Init();
        plain.Release();

        var mapped = new SceneObject("mapped").AddComponent<MappedController>();
        mapped.Init();
        EventSystem.Instance!.InvokeEvent(424242, null);
        mapped.Release();
        EventSystem.Instance.InvokeEvent(424242, null);
        // The event is raised twice, before and after Release. A count of 1 shows that the first
        // was heard and that Release removed the handler.
        Assert.Equal(1, mapped.Heard);
    }

    /// <summary>
    /// A null channel means that nothing is written. Without debug only errors pass; with it Debug
    /// and Assert both end up in the Info channel.
    /// </summary>
    [Theory]
    [InlineData(false, LogType.Error, "Error")]
    [InlineData(false, LogType.Warn, null)]
    [InlineData(false, LogType.Info, null)]
    [InlineData(false, LogType.Debug, null)]
    [InlineData(false, LogType.Assert, null)]
    [InlineData(true, LogType.Error, "Error")]
    [InlineData(true, LogType.Warn, "Warning")]
    [InlineData(true, LogType.Info, "Info")]
    [InlineData(true, LogType.Debug, "Info")]
    [InlineData(true, LogType.Assert, "Info")]
    public void LogLinesAreRoutedByLevelAndVerbosity(bool debug, LogType type, string? channel)
    {
        var root = CreateRoot(debug);
        root.Restart();
        // Drops whatever the start and restart logged, so only the line under test is compared.
        platformLog.Clear();
        // The message contains "{0}" to show that the text is passed on as it is and not used as a
        // format string.
        root.Log(type, "[X]:line {0}");

        var expected = channel is null ? [] : new[] { (Enum.Parse<LogChannel>(channel), "[X]:line {0}") };
        Assert.Equal(expected, platformLog.Lines);
    }

    [Fact]
    public void TheRootInstallsItsRoutingAndTheSwitchAndKeepsRoutingAfterItIsDestroyed()
    {
        var root = CreateRoot(debug: true);
        Assert.True(ScriptModeSwitch.UseScript);
        LogSystem.Warn("through the hook");
        // The hook outlives its root: the Info line written after this call still reaches the
        // platform log with its prefix.
        EngineObject.DestroyImmediate(root.SceneObject);
        LogSystem.Info("after destruction");

        Assert.Equal([(LogChannel.Warning, "[Warn]:through the hook"), (LogChannel.Info, "[Info]:after destruction")], platformLog.Lines);
    }

    [Fact]
    public void ThePolicyTypeComesFromTheGeneralPolicyThenTheRoomPolicyAndNeverTheAsyncOne()
    {
        var root = CreateRoot();
        // The probe modules include no network module, so one is created for the policy calls to
        // work on.
        _ = new NetworkSystem();
        root.SetAsyncPolicy(new NetworkPolicyAsyncBase());
        // With only the async policy set the answer is ClientPolicy. The room policy then changes
        // it to RoomPolicy, and the general one to MasterPolicy although the room policy is still
        // set.
        Assert.Equal(NetworkPolicyType.ClientPolicy, root.GetNetworkPolicyType());

        root.SetRoomPolicy(new TypedPolicy(NetworkPolicyType.RoomPolicy));
        Assert.Equal(NetworkPolicyType.RoomPolicy, root.GetNetworkPolicyType());
        root.SetNetworkPolicy(new TypedPolicy(NetworkPolicyType.MasterPolicy));
        Assert.Equal(NetworkPolicyType.MasterPolicy, root.GetNetworkPolicyType());
        Assert.Same(Singleton<NetworkSystem>.Instance.room_policy, root.GetRoomPolicy());
        Assert.Same(Singleton<NetworkSystem>.Instance.async_policy, root.GetAsyncPolicy());
        Assert.Same(Singleton<NetworkSystem>.Instance.policy, root.GetNetworkPolicy());
    }

    [Fact]
    public void RestartRunsBothSequencesOnceWithNewModulesAndTheHandlerRegisteredAgain()
    {
        var root = CreateRoot();
        // Copied to an array because the restart changes the root's list, and the old modules are
        // needed for the comparison.
        var before = root.Systems.ToArray();
        Journal.Calls.Clear();
        root.Restart();

        Assert.Equal(["End", "PreShutDown", "ShutDown", "ReleaseModule", "B.Release", "A.Release", "PostShutDown", "PreInit", "InitModule", "A.Init(none)", "B.Init", "Init", "PostInit"], Journal.Calls);
        Assert.NotSame(before[0], root.Systems[0]);
        Journal.Calls.Clear();
        RaiseTransmitMod();
        // Exactly one "Transmit" shows that the restart left one handler registered, neither none
        // nor two.
        Assert.Equal(["Transmit"], Journal.Calls);
    }

    [Fact]
    public void TheGenericAccessorsAnswerOnlyForTheAskedType()
    {
        var root = CreateRoot();
        Assert.IsType<ModDefault>(root.GetGameMod<ModDefault>());
        // A bare IMod is not a ModDefault, so the typed accessor gives null instead of throwing on
        // the cast. The controller accessor behaves the same way below.
        root.SetMod(new IMod());
        Assert.Null(root.GetGameMod<ModDefault>());
        root.SetPlayerController(new SceneObject("p").AddComponent<PlayerController>());
        Assert.Null(root.GetPlayerController<ProbeController>());
    }

    /// <summary>
    /// Reports whatever type it was built with, so a test can tell from the answer which policy was
    /// asked.
    /// </summary>
    sealed class TypedPolicy(NetworkPolicyType type) : NetworkPolicyAsyncBase
    {
        public override NetworkPolicyType GetNetworkPolicyType() => type;
    }

    sealed class DisconnectAnnouncingPolicy(EventSystem bus) : NetworkPolicyAsyncBase
    {
        public override void OnDisconnect(object? connection, object? msg)
        {
            // Raised on the bus before the base handling, so a count of 1 in the test means the
            // bus still had its handlers at that moment.
            bus.InvokeEvent(12345, null);
            base.OnDisconnect(connection, msg);
        }
    }
}

public sealed class MappedController : Controller
{
    public int Heard { get; private set; }

    /// <summary>
    /// The map ties one event number to Hear; Init registers it and Release takes it away again.
    /// </summary>
    public override EventRegisterTypeNormal? RegisterEvent() => new() { [424242] = Hear };

    void Hear(EventArgs? args) => Heard++;
}
