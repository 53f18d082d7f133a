using System.Reflection;
using Platform.Core;
using Platform.Services;

namespace Zarnik.Tests.Scripting;

/// <summary>The test code modules, each loaded once per process from its bytes on disk like a hot-loaded module.</summary>
static class ScriptModule
{
    static readonly Lazy<Assembly> Module = new(() => CodeModules.Load(Image("ScriptModules")));
    static readonly Lazy<Assembly> LinkedModule = new(() =>
    {
        _ = Module.Value;
        return CodeModules.Load(Image("ScriptModulesLinked"));
    });

    public static Assembly Assembly => Module.Value;

    /// <summary>The module that builds on <see cref="Assembly"/>, loaded after it.</summary>
    public static Assembly Linked => LinkedModule.Value;

    /// <summary>Registers again the modules loaded so far, after a test has emptied the registry.</summary>
    public static void RegisterLoaded()
    {
        if (Module.IsValueCreated)
            ScriptAssemblies.Register(Module.Value);
        if (LinkedModule.IsValueCreated)
            ScriptAssemblies.Register(LinkedModule.Value);
    }

    public static byte[] Image(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", name + ".dll"));

    /// <summary>The full name of a class of the first module, after making sure the module is loaded.</summary>
    public static string Class(string name)
    {
        _ = Module.Value;
        return "ScriptModules." + name;
    }
}
