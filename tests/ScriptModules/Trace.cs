using Zarnik;

namespace ScriptModules;

/// <summary>Hooks report through the framework's log, so a test sees what ran without knowing this module's types.</summary>
static class Trace
{
    public static void Call(object script, string what) => LogSystem.Info("{0}", script.GetType().Name + "." + what);
}
