/*
 * Checks how script modules are loaded: they share one load context and bind to one another, known
 * bytes give back the assembly already loaded, and differing bytes or bytes that are no managed
 * module are refused. Lines caught through LogSystem.OnOutput show that a loaded script really
 * runs.
 */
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
    public void ModulesShareOneLoadContextAndBindToEachOtherAndToTheFramework()
    {
        var linked = ScriptModule.Linked;

        Assert.Same(AssemblyLoadContext.GetLoadContext(ScriptModule.Assembly), AssemblyLoadContext.GetLoadContext(linked));
        var type = ScriptAssemblies.FindType("ScriptModulesLinked.LinkedScript")!;
        Assert.Same(ScriptModule.Assembly.GetType("ScriptModules.DerivedScript"), type.BaseType);
        Assert.Contains(linked, CodeModules.Loaded);

        // Update is inherited from the other module and logs through the framework, so the line
        // appears only if both bindings work.
        var script = new ScriptReflection();
        script.Construct("ScriptModulesLinked.LinkedScript");
        script.Enable(ScriptFunctionType.Update, "");
        script.Update();
        Assert.Equal(["[Info]:LinkedScript.inherited Update"], lines);
    }

    [Fact]
    public void AModuleAlreadyLoadedIsNotLoadedAgainAndCannotBeReplaced()
    {
        var loaded = ScriptModule.Assembly;
        // Other bytes under the same name: the image's time stamp in its file header changed.
        var other = ScriptModule.Image("ScriptModules");
        // In a PE image, offset 0x3C holds the position of the signature. The time stamp starts 8
        // bytes after that, behind the 4-byte signature and two 2-byte fields.
        other[BitConverter.ToInt32(other, 0x3C) + 8] ^= 0xFF;

        var again = CodeModules.Load(ScriptModule.Image("ScriptModules"));
        var raised = Assert.Throws<InvalidOperationException>(() => CodeModules.Load(other));

        Assert.Same(loaded, again);
        Assert.Contains("'ScriptModules'", raised.Message);
        Assert.Contains("other bytes", raised.Message);
        Assert.Single(CodeModules.Loaded, a => a.GetName().Name == "ScriptModules");
    }

    /// <summary>
    /// The last case keeps the first 200 bytes of a real image, so looking at the opening bytes
    /// alone would not expose it.
    /// </summary>
    public static TheoryData<string, byte[]> NotModules => new()
    {
        { "empty", [] },
        { "text", "not a module"u8.ToArray() },
        { "cut short", ScriptModule.Image("ScriptModules")[..200] },
    };

    [Theory]
    [MemberData(nameof(NotModules))]
    public void BytesThatAreNotAManagedModuleAreRefused(string _, byte[] image)
    {
        // Compared with the count from before, since modules loaded by other tests may still be
        // there.
        var before = CodeModules.Loaded.Count;

        Assert.Throws<BadImageFormatException>(() => CodeModules.Load(image));

        Assert.Equal(before, CodeModules.Loaded.Count);
    }
}
