/*
 * Tests how ScriptReflection binds the hooks of a script class by name and forwards calls to them.
 * Bind builds a script in the required order, Construct and then Enable for each hook, and Call
 * turns a hook value into the matching public call. Script classes log through LogSystem, whose
 * output the constructor sends to the lines list, so a test reads there what ran and in which
 * order. Failures show up in three places: an exception from Construct or Enable, an error line,
 * or an exception when an unbound hook is called.
 */
using Microsoft.Extensions.Time.Testing;
using System.Runtime.Loader;
using Platform.Core;

namespace Zarnik.Tests.Scripting;

public sealed class ScriptReflectionTests : StaticStateGuard
{
    /// <summary>
    /// Fills the method or instance slot of the expected message when nothing was bound there.
    /// </summary>
    const string Missing = "";
    readonly List<string> lines = [];

    public ScriptReflectionTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        // The base class has already saved the previous handler in its field initialisers, which
        // run before this body, so its Dispose can put that handler back.
        LogSystem.OnOutput = (_, line) => lines.Add(line);
    }

    /// <summary>
    /// Every hook gets the same function name, which matters to PassObject alone. With no hooks
    /// given, the result has an instance but nothing bound.
    /// </summary>
    static ScriptReflection Bind(string className, params ScriptFunctionType[] hooks)
    {
        var script = new ScriptReflection();
        script.Construct(className);
        foreach (var hook in hooks)
            script.Enable(hook, "TakeObjects");
        return script;
    }

    /// <summary>
    /// A value without a case falls through silently, so a new hook needs a case here or tests that
    /// loop over the enum would miss its line.
    /// </summary>
    static void Call(Script script, ScriptFunctionType hook)
    {
        switch (hook)
        {
            // An empty array, unlike null, makes EveryHook log the method name followed by a space
            // and no names.
            case ScriptFunctionType.PassObject: script.PassObject(Array.Empty<SceneObject>()); break;
            case ScriptFunctionType.SetData: script.SetData(new EventArgs()); break;
            case ScriptFunctionType.Awake: script.Awake(); break;
            case ScriptFunctionType.Init: script.Init(new EventArgs()); break;
            case ScriptFunctionType.Release: script.Release(); break;
            case ScriptFunctionType.Update: script.Update(); break;
            case ScriptFunctionType.LateUpdate: script.LateUpdate(); break;
            case ScriptFunctionType.FixUpdate: script.FixUpdate(); break;
            case ScriptFunctionType.OnEnable: script.OnEnable(); break;
            case ScriptFunctionType.OnDisable: script.OnDisable(); break;
            case ScriptFunctionType.RegistEvent: script.RegistEvent(); break;
            case ScriptFunctionType.UnRegistEvent: script.UnRegistEvent(); break;
            case ScriptFunctionType.OnDestroy: script.OnDestroy(); break;
        }
    }

    /// <summary>
    /// For example, an empty method with instance "Bare" gives "the method [] or instance [Bare] of
    /// ScriptModules.Bare is null."
    /// </summary>
    static string MissingHook(string method, string instance, string className) =>
        "the method [" + method + "] or instance [" + instance + "] of " + className + " is null.";

    [Fact]
    public void ForwardsEveryEnabledHookToAClassOfAModuleLoadedFromBytes()
    {
        // These two checks establish the setting first: the class lives outside the default load
        // context and can be found only through the registry.
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(ScriptModule.Assembly));
        Assert.True(ScriptAssemblies.IsRegistered(ScriptModule.Assembly));
        // GetValues returns the members sorted by numeric value, so the expected lines below must
        // follow that order and not the order of the cases in Call.
        var hooks = Enum.GetValues<ScriptFunctionType>();
        var script = Bind(ScriptModule.Class("EveryHook"), hooks);

        foreach (var hook in hooks)
            Call(script, hook);

        Assert.Equal(
        [
            "[Info]:EveryHook.TakeObjects ", "[Info]:EveryHook.SetData EventArgs", "[Info]:EveryHook.Awake",
            "[Info]:EveryHook.Init EventArgs", "[Info]:EveryHook.Release", "[Info]:EveryHook.Update",
            "[Info]:EveryHook.LateUpdate", "[Info]:EveryHook.FixUpdate", "[Info]:EveryHook.OnEnable",
            "[Info]:EveryHook.OnDisable", "[Info]:EveryHook.RegistEvent", "[Info]:EveryHook.UnRegistEvent",
            "[Info]:EveryHook.OnDestroy",
        ], lines);
    }

    /// <summary>
    /// Each row fills exactly one of the last two columns. An ill-fitting SetData stays unbound and
    /// raises when called, whereas the OnEnable of WrongParameters is bound, fails in the
    /// invocation and is therefore logged as an error line.
    /// </summary>
    public static TheoryData<string, ScriptFunctionType, string?, string?> Lookups => new()
    {
        // class, hook, the line its call logs, or else the text of the exception its call raises
        { "DerivedScript", ScriptFunctionType.Update, "[Info]:DerivedScript.inherited Update", null },
        { "DerivedScript", ScriptFunctionType.Awake, "[Info]:DerivedScript.overriding Awake", null },
        { "DerivedScript", ScriptFunctionType.LateUpdate, null, MissingHook(Missing, "DerivedScript", "ScriptModules.DerivedScript") },
        { "DerivedScript", ScriptFunctionType.FixUpdate, null, MissingHook(Missing, "DerivedScript", "ScriptModules.DerivedScript") },
        { "Overloads", ScriptFunctionType.Update, "[Info]:Overloads.Update", null },
        { "Overloads", ScriptFunctionType.Init, "[Info]:Overloads.Init one", null },
        { "Overloads", ScriptFunctionType.PassObject, "[Info]:Overloads.TakeObjects objects", null },
        { "Overloads", ScriptFunctionType.Release, "[Info]:Overloads.Release with result", null },
        { "WrongParameters", ScriptFunctionType.SetData, null, MissingHook(Missing, "WrongParameters", "ScriptModules.WrongParameters") },
        { "WrongParameters", ScriptFunctionType.OnEnable, "[Error]:ScriptModules.WrongParameters.OnEnable Message:Parameter count mismatch.", null },
        { "Bare", ScriptFunctionType.OnDestroy, null, MissingHook(Missing, "Bare", "ScriptModules.Bare") },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void FindsInheritedAndOverloadedHooksButNotBasePrivateStaticOrIllFittingOnes(
        string className, ScriptFunctionType hook, string? line, string? exception)
    {
        // Enabling must not throw for any row; a method that was not found shows only when the
        // hook is called.
        var script = Bind(ScriptModule.Class(className), hook);

        if (exception is null)
        {
            Call(script, hook);
            // Comparing the whole list also proves that binding logged nothing and that the hook
            // ran once.
            Assert.Equal([line!], lines);
        }
        else
        {
            // Throws accepts this exact type only, so a more derived exception would fail the
            // test.
            var raised = Assert.Throws<Exception>(() => Call(script, hook));
            Assert.Equal(exception, raised.Message);
            Assert.Empty(lines);
        }
    }

    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void EnablingAValueOutsideTheHooksChangesNothing(int value)
    {
        // A valid hook is bound first, to show that the stray value neither throws nor disturbs
        // it.
        var script = Bind(ScriptModule.Class("EveryHook"), ScriptFunctionType.Update);

        script.Enable((ScriptFunctionType)value, "Update");

        script.Update();
        Assert.Equal(["[Info]:EveryHook.Update"], lines);
        // LateUpdate is still unbound, so the value was not taken for that neighbouring hook.
        Assert.Equal(MissingHook(Missing, "EveryHook", "ScriptModules.EveryHook"), Assert.Throws<Exception>(script.LateUpdate).Message);
    }

    [Fact]
    public void ReadsTheFunctionNameForThePassObjectHookOnly()
    {
        var script = new ScriptReflection();
        script.Construct(ScriptModule.Class("EveryHook"));
        // OnDestroy is a real method of EveryHook, so if the name were read here, the log would
        // show OnDestroy in place of Update.
        script.Enable(ScriptFunctionType.Update, "OnDestroy");
        script.Enable(ScriptFunctionType.PassObject, "TakeObjects");

        script.Update();
        script.PassObject(new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") });
        // Null is forwarded to the method, which logs "none"; it is not replaced by an empty
        // array.
        script.PassObject(null!);

        Assert.Equal(["[Info]:EveryHook.Update", "[Info]:EveryHook.TakeObjects a,b,c", "[Info]:EveryHook.TakeObjects none"], lines);
    }

    [Fact]
    public void HandsTheEventArgumentsReceivedToInitAndSetData()
    {
        var script = Bind(ScriptModule.Class("EveryHook"), ScriptFunctionType.Init, ScriptFunctionType.SetData);

        // The hook logs the runtime type name, so a derived argument proves that the received
        // object itself arrives and not a plain EventArgs.
        script.Init(new RecordFinishArgs());
        script.SetData(null!);

        Assert.Equal(["[Info]:EveryHook.Init RecordFinishArgs", "[Info]:EveryHook.SetData none"], lines);
    }

    /// <summary>
    /// PassObject and Init are checked already in Enable, unlike the other hooks in Lookups, which
    /// raise at the call. The PassObject text gives the full type name, the Init text the short
    /// one.
    /// </summary>
    public static TheoryData<string, ScriptFunctionType, string> EnableFailures => new()
    {
        { "WrongParameters", ScriptFunctionType.PassObject, "the argument of TakeObjects in class ScriptModules.WrongParameters is not Platform.Core.SceneObject[]." },
        { "Bare", ScriptFunctionType.PassObject, "the argument of TakeObjects in class ScriptModules.Bare is not Platform.Core.SceneObject[]." },
        { "WrongParameters", ScriptFunctionType.Init, "the argument of Init in class ScriptModules.WrongParameters is not EventArgs." },
        { "Bare", ScriptFunctionType.Init, "the argument of Init in class ScriptModules.Bare is not EventArgs." },
    };

    [Theory]
    [MemberData(nameof(EnableFailures))]
    public void AMissingPassObjectOrInitMethodRaisesAtEnableAndLeavesNoHandle(string className, ScriptFunctionType hook, string message)
    {
        // Binding no hooks keeps the failing Enable inside the assertion below.
        var script = Bind(ScriptModule.Class(className));

        var raised = Assert.Throws<Exception>(() => script.Enable(hook, "TakeObjects"));

        Assert.Equal(message, raised.Message);
        // The instance survives the failed Enable, so its slot is filled and only the method slot
        // is empty.
        Assert.Equal(MissingHook(Missing, className, "ScriptModules." + className), Assert.Throws<Exception>(() => Call(script, hook)).Message);
        Assert.Empty(lines);
    }

    /// <summary>
    /// The cases cover a name with braces, a framework type, a type of the test assembly, an open
    /// generic type and a name in the wrong letter case.
    /// </summary>
    [Theory]
    [InlineData("Game.{0}.Missing")]
    [InlineData("System.String")]
    [InlineData("Zarnik.Tests.Scripting.ScriptReflectionTests")]
    [InlineData("ScriptModules.GenericScript`1")]
    [InlineData("scriptmodules.everyhook")]
    public void AClassOutsideTheRegisteredScriptAssembliesIsNotFound(string className)
    {
        // Loads the module beforehand, so that the generic and lower-case names miss because of
        // the lookup rules and not because nothing was loaded.
        _ = ScriptModule.Assembly;
        var script = new ScriptReflection();

        script.Construct(className);
        script.Enable(ScriptFunctionType.Init, "");
        script.Enable(ScriptFunctionType.PassObject, "TakeObjects");

        // The braces come through unformatted. A single line also shows that Enable stays quiet
        // without an instance, even for Init and PassObject, which raise when a found class lacks
        // them.
        Assert.Equal(["[Error]:can not find class [" + className + "] in UI.dll."], lines);
        Assert.Equal(MissingHook(Missing, Missing, className), Assert.Throws<Exception>(script.Update).Message);
    }

    [Theory]
    [InlineData("NeedsArgument")]
    [InlineData("HiddenConstructor")]
    [InlineData("AbstractScript")]
    [InlineData("StaticScript")]
    [InlineData("ValueScript")]
    [InlineData("IScript")]
    public void AClassWithoutAUsablePublicParameterlessConstructorGetsNoInstance(string name)
    {
        var className = ScriptModule.Class(name);
        var script = new ScriptReflection();

        script.Construct(className);
        script.Enable(ScriptFunctionType.Update, "");

        Assert.Equal(["[Error]:can not create instance for class [" + className + "]."], lines);
        // EndsWith leaves the method slot unchecked, since this test fixes only that the instance
        // slot is empty.
        Assert.EndsWith("] or instance [] of " + className + " is null.", Assert.Throws<Exception>(script.Update).Message);
    }

    [Fact]
    public void AFailingConstructorReachesTheCallerAsItWasRaised()
    {
        var script = new ScriptReflection();

        // The exact type matters: plain reflection would wrap the error in a
        // TargetInvocationException.
        var raised = Assert.Throws<InvalidOperationException>(() => script.Construct(ScriptModule.Class("FailingConstructor")));

        Assert.Equal("constructor failed", raised.Message);
    }

    [Fact]
    public void AFailingHookLogsItsOwnMessageVerbatimAndTheBindingStaysUsable()
    {
        var script = Bind(ScriptModule.Class("FailingHooks"), ScriptFunctionType.Update, ScriptFunctionType.Init, ScriptFunctionType.LateUpdate);

        // Neither failing call may throw here: the error is logged with class, hook and message,
        // and LateUpdate must still run on the same instance.
        script.Update();
        script.Init(new EventArgs());
        script.LateUpdate();

        Assert.Equal(
        [
            "[Error]:ScriptModules.FailingHooks.Update Message:update {0} failed {x}",
            "[Error]:ScriptModules.FailingHooks.Init Message:init {1} failed",
            "[Info]:FailingHooks.LateUpdate",
        ], lines);
    }

    [Fact]
    public void PerFrameHooksAllocateNothing()
    {
        var script = Bind(ScriptModule.Class("Quiet"), ScriptFunctionType.Update, ScriptFunctionType.LateUpdate, ScriptFunctionType.FixUpdate);
        // One call of each hook before measuring keeps one-time costs of the first call, such as
        // compilation, out of the count.
        script.Update();
        script.LateUpdate();
        script.FixUpdate();

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Over 3000 calls, even a single allocation makes the difference non-zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            script.Update();
            script.LateUpdate();
            script.FixUpdate();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
