using Microsoft.Extensions.Time.Testing;
using System.Runtime.Loader;
using Platform.Core;
using Platform.Services;

namespace Zarnik.Tests.Scripting;

public sealed class CodeModulesTests : StaticStateGuard
{
    readonly List<string> lines = [];

    public CodeModulesTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        LogSystem.OnOutput = (_, line) => lines.Add(line);
    }

    [Fact]
    public void Modules_share_one_load_context_and_bind_to_each_other_and_to_the_framework()
    {
        var linked = ScriptModule.Linked;

        Assert.Same(AssemblyLoadContext.GetLoadContext(ScriptModule.Assembly), AssemblyLoadContext.GetLoadContext(linked));
        var type = ScriptAssemblies.FindType("ScriptModulesLinked.LinkedScript")!;
        Assert.Same(ScriptModule.Assembly.GetType("ScriptModules.DerivedScript"), type.BaseType);
        Assert.Contains(linked, CodeModules.Loaded);

        var script = new ScriptReflection();
        script.Construct("ScriptModulesLinked.LinkedScript");
        script.Enable(ScriptFunctionType.Update, "");
        script.Update();
        Assert.Equal(["[Info]:LinkedScript.inherited Update"], lines);
    }

    [Fact]
    public void A_module_already_loaded_is_not_loaded_again()
    {
        _ = ScriptModule.Assembly;

        var raised = Assert.Throws<InvalidOperationException>(() => CodeModules.Load(ScriptModule.Image("ScriptModules")));

        Assert.Contains("'ScriptModules'", raised.Message);
        Assert.Single(CodeModules.Loaded, a => a.GetName().Name == "ScriptModules");
    }

    public static TheoryData<string, byte[]> NotModules => new()
    {
        { "empty", [] },
        { "text", "not a module"u8.ToArray() },
        { "cut short", ScriptModule.Image("ScriptModules")[..200] },
    };

    [Theory]
    [MemberData(nameof(NotModules))]
    public void Bytes_that_are_not_a_managed_module_are_refused(string _, byte[] image)
    {
        var before = CodeModules.Loaded.Count;

        Assert.Throws<BadImageFormatException>(() => CodeModules.Load(image));

        Assert.Equal(before, CodeModules.Loaded.Count);
    }
}
