using System.Reflection;
using Platform.Services;

namespace Zarnik.Tests.Scripting;

/// <summary>The test script module, loaded once per process from its bytes on disk like a hot-loaded module.</summary>
static class ScriptModule
{
    static readonly Lazy<Assembly> Module = new(() =>
        CodeModules.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", "ScriptModules.dll"))));

    public static Assembly Assembly => Module.Value;

    /// <summary>The full name of a class of the module, after making sure the module is loaded.</summary>
    public static string Class(string name)
    {
        _ = Module.Value;
        return "ScriptModules." + name;
    }
}
