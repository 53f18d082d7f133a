/*
 * Stands in the Zarnik namespace rather than beside the other scripts, so it is found under that
 * full name, and logs each hook as "ScriptEngine." followed by its name and any argument.
 */
using Platform.Core;
using EventArgs = Zarnik.EventArgs;

namespace Zarnik;

/// <summary>The game's entry script as an engine root binds it, reporting every hook it receives.</summary>
public class ScriptEngine
{
    public void Awake() => ScriptModules.Trace.Call(this, "Awake");

    public void Init(EventArgs args) => ScriptModules.Trace.Call(this, "Init " + (args is null ? "none" : args.GetType().Name));

    /// <summary>
    /// Null is logged as "none", an empty array as nothing after the space.
    /// </summary>
    public void PassObject(SceneObject[] objects) =>
        ScriptModules.Trace.Call(this, "PassObject " + (objects is null ? "none" : string.Join(",", objects.Select(o => o.Name))));

    public void Update() => ScriptModules.Trace.Call(this, "Update");

    public void LateUpdate() => ScriptModules.Trace.Call(this, "LateUpdate");

    public void FixUpdate() => ScriptModules.Trace.Call(this, "FixUpdate");

    public void OnDestroy() => ScriptModules.Trace.Call(this, "OnDestroy");
}
