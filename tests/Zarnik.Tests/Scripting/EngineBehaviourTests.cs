/*
 * Drives EngineBehaviour through creation, frames, restart and destruction, and compares the order
 * of the steps it records. The recording subclasses write their steps through Note, the script's
 * hooks log through the framework, and both end up in one static sink that Steps turns back into a
 * plain list. AddRoot prepares the host while it is inactive, so activating it is what runs the
 * creation steps. Tests clear the sink between phases, so that each expected list covers one phase
 * only.
 */
using System.Net.Sockets;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;
using Zarnik.Tests.Network;

namespace Zarnik.Tests.Scripting;

public sealed class EngineBehaviourTests : StaticStateGuard
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, but this sink is static and outlives
    /// them, so the constructor has to clear the lines an earlier test left.
    /// </summary>
    static readonly CaptureLogSink Log = new();

    public EngineBehaviourTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        // Reading the property forces the lazy load on first use; later tests get the same cached
        // assembly.
        _ = ScriptModule.Assembly;
        PlatformLog.AddSink(Log);
        Log.Clear();
    }

    public override void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        base.Dispose();
    }

    [Fact]
    public void CreationBindsTheScriptAndEachFrameTicksTheModulesBeforeTheScript()
    {
        var holder = new SceneObject("holder");
        var root = AddRoot(new SceneObject("root"), verbose: true, objects: [holder]);
        Assert.Same(root, EngineBehaviour.Instance);
        Assert.Same(root.Bus, EventSystem.Instance);
        Assert.True(root.SceneObject.Scene!.IsPersistent);
        // No frame has run yet, so these three steps happen inside the activation in AddRoot. The
        // script's lines show up because the root is verbose.
        Assert.Equal(["EventSystem.Init", "ScriptEngine.PassObject holder", "ScriptEngine.Awake"], Steps());

        var policy = new Probe();
        Singleton<NetworkSystem>.Instance.async_policy = policy;
        Log.Clear();
        Runtime.RunFrame(0.02f);
        // This is the first frame after creation, so the script's one-time Init comes ahead of the
        // fixed step. The bus and the network policy then tick before the script's Update.
        Assert.Equal(["ScriptEngine.Init none", "ScriptEngine.FixUpdate", "EventSystem.Tick", "policy.Tick", "ScriptEngine.Update", "ScriptEngine.LateUpdate"], Steps());
    }

    [Fact]
    public void ASecondRootKeepsTheFirstPublishedButTakesTheModulesAndTheLogHook()
    {
        var first = AddRoot(new SceneObject("first"), verbose: true);
        var second = AddRoot(new SceneObject("second"), verbose: false);

        // The published root stays the first one, while the event system and the log filter follow
        // the latest. The second root is not verbose, so the info line is dropped and the error
        // still gets through.
        Assert.Same(first, EngineBehaviour.Instance);
        Assert.Same(second.Bus, EventSystem.Instance);
        Log.Clear();
        LogSystem.Info("quiet");
        LogSystem.Error("loud");
        Assert.Equal(["[Error]:loud"], Log.Lines.Where(l => l.Line.Contains("quiet") || l.Line.Contains("loud")).Select(l => l.Line));
    }

    [Fact]
    public void DestroyingTheRootClosesTheConnectionsBeforeTheEventBusIsReleasedAndCallsNoScriptHook()
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var root = AddRoot(new SceneObject("root"), verbose: true);
        var network = Singleton<NetworkSystem>.Instance;
        var policy = new Probe();
        network.async_policy = policy;
        network.AsyncConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, null);
        using var peer = Wait.Result(listener.AcceptTcpClientAsync(), "the connection");
        // The listener can accept before the client side has noticed its own connection, so the
        // test polls for that too.
        Wait.Until(network.IsAsyncConnected, "the main connection");
        Log.Clear();

        EngineObject.DestroyImmediate(root);
        // The root is verbose, so a script hook called during destruction would add a line and
        // break this exact match.
        Assert.Equal(["policy.OnDisconnect", "EventSystem.Release"], Steps());
        Assert.False(network.IsAsyncConnected());
    }

    [Fact]
    public void AMissingScriptClassLogsOnceAndEveryLaterStepFailsAtItsHook()
    {
        // Without the game's module registered, "Zarnik.ScriptEngine" cannot be found.
        ScriptAssemblies.Reset();
        try
        {
            var root = AddRoot(new SceneObject("root"), verbose: false);
            Runtime.RunFrame(0.02f);

            var errors = Log.LinesOf(LogChannel.Error);
            // This overload counts only the elements equal to the given text, so the hook errors
            // in the same list do not make it fail.
            Assert.Single(errors, "[Error]:can not find class [Zarnik.ScriptEngine] in UI.dll.");
            var failedSteps = errors.Where(e => e.Contains("the method [] or instance [] of Zarnik.ScriptEngine is null.")).ToArray();
            // The first word of each line is the hook's name. Awake fails during AddRoot, the
            // other four during the single frame.
            Assert.Equal(["Awake", "Start", "FixedUpdate", "Update", "LateUpdate"], failedSteps.Select(e => e.Split(' ')[0]));
            Assert.DoesNotContain(Steps(), c => c.StartsWith("ScriptEngine.", StringComparison.Ordinal));
            Assert.True(EngineObject.IsAlive(root));
        }
        finally
        {
            // The registry is process-wide and the modules are loaded only once, so they must be
            // registered again even when an assertion fails, or later tests could not find the
            // script class.
            ScriptModule.RegisterLoaded();
        }
    }

    [Fact]
    public void CreationDestructionAndRestartRunTheRootsStepsInTheirOrder()
    {
        var host = new SceneObject("root");
        host.SetActive(false);
        var root = host.AddComponent<StepRoot>();
        host.SetActive(true);
        Assert.Equal(["PreInit", "InitModule", "Init", "PostInit"], Steps());

        Log.Clear();
        root.Restart();
        // Restart runs the full destroy sequence and then the full creation sequence on the same
        // component.
        Assert.Equal(["PreShutDown", "ShutDown", "ReleaseModule", "PostShutDown", "PreInit", "InitModule", "Init", "PostInit"], Steps());

        Log.Clear();
        EngineObject.DestroyImmediate(root);
        Assert.Equal(["PreShutDown", "ShutDown", "ReleaseModule", "PostShutDown"], Steps());
    }

    /// <summary>
    /// Marks lines written by Note. Steps cuts it off, so "step:policy.Tick" becomes "policy.Tick"
    /// and "[Info]:ScriptEngine.Awake" becomes "ScriptEngine.Awake"; lines with neither prefix are
    /// left out.
    /// </summary>
    const string StepPrefix = "step:";

    /// <summary>Module steps and the script's hooks (which log through the framework at info level), in order.</summary>
    static string[] Steps() => Log.LinesOf(LogChannel.Info)
        .Select(l => l.StartsWith("[Info]:", StringComparison.Ordinal) ? l["[Info]:".Length..] : l.StartsWith(StepPrefix, StringComparison.Ordinal) ? l[StepPrefix.Length..] : null)
        .OfType<string>()
        .ToArray();

    /// <summary>
    /// Writes straight to the platform log and not through LogSystem, so these steps are recorded
    /// even when the root is not verbose.
    /// </summary>
    static void Note(string step) => PlatformLog.Info(StepPrefix + step);

    /// <summary>
    /// The component is added to an inactive host because creation already uses these settings: the
    /// objects, for one, are passed to the script before its Awake.
    /// </summary>
    static Root AddRoot(SceneObject host, bool verbose, SceneObject[]? objects = null)
    {
        host.SetActive(false);
        var root = host.AddComponent<Root>();
        root.ShowEngineLog = verbose;
        root.Objects = objects;
        host.SetActive(true);
        return root;
    }

    /// <summary>A root whose event bus reports its steps; the script's hooks report through the framework log.</summary>
    sealed class Root : EngineBehaviour
    {
        /// <summary>
        /// Null until activation calls CreateEventSystem, so read it only after AddRoot has
        /// returned.
        /// </summary>
        public EventSystem Bus { get; private set; } = null!;

        protected override EventSystem CreateEventSystem() => Bus = new RecordingBus();
    }

    /// <summary>A root that reports each step of its creation and destroy sequences; its script's hooks are not logged.</summary>
    sealed class StepRoot : EngineBehaviour
    {
        protected override void PreInit() => Step(base.PreInit);

        protected override void InitModule() => Step(base.InitModule);

        public override void Init() => Step(base.Init);

        protected override void PostInit() => Step(base.PostInit);

        protected override void PreShutDown() => Step(base.PreShutDown);

        protected override void ShutDown() => Step(base.ShutDown);

        protected override void ReleaseModule() => Step(base.ReleaseModule);

        protected override void PostShutDown() => Step(base.PostShutDown);

        /// <summary>
        /// The compiler fills in the name of the calling override, so PreInit records "PreInit".
        /// The name is noted before the step runs, which puts anything the step itself logs after
        /// it.
        /// </summary>
        static void Step(Action step, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
        {
            Note(name);
            step();
        }
    }

    /// <summary>
    /// Each override notes its name before calling the base, so the recorded order is the order in
    /// which the steps begin.
    /// </summary>
    sealed class RecordingBus : EventSystem
    {
        public override void Init(EventArgs? args)
        {
            Note("EventSystem.Init");
            base.Init(args);
        }

        public override void Tick(float time)
        {
            Note("EventSystem.Tick");
            base.Tick(time);
        }

        public override void Release()
        {
            Note("EventSystem.Release");
            base.Release();
        }
    }

    /// <summary>
    /// Stands in as the network system's policy: its Tick shows where the network falls within a
    /// frame, and OnDisconnect when the connection is closed.
    /// </summary>
    sealed class Probe : NetworkPolicyAsyncBase
    {
        public override void Tick()
        {
            Note("policy.Tick");
            base.Tick();
        }

        public override void OnDisconnect(object? connection, object? msg)
        {
            Note("policy.OnDisconnect");
            base.OnDisconnect(connection, msg);
        }
    }
}
