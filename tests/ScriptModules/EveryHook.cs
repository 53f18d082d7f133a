/*
 * Reports each hook through Trace.Call, which logs the type name, a dot and the text given here,
 * so the log shows which hooks ran, in what order and with what. Init and FixUpdate are private,
 * SetData protected and RegistEvent internal, so a binder that looks up public methods alone would
 * miss them.
 */
using Platform.Core;
using EventArgs = Zarnik.EventArgs;

namespace ScriptModules;

/// <summary>Has every hook, public and not, and reports each call with what it was given.</summary>
public class EveryHook
{
    public void Awake() => Trace.Call(this, "Awake");

    void Init(EventArgs args) => Trace.Call(this, "Init " + Describe(args));

    protected void SetData(EventArgs args) => Trace.Call(this, "SetData " + Describe(args));

    public void Release() => Trace.Call(this, "Release");

    public void Update() => Trace.Call(this, "Update");

    public void LateUpdate() => Trace.Call(this, "LateUpdate");

    void FixUpdate() => Trace.Call(this, "FixUpdate");

    public void OnEnable() => Trace.Call(this, "OnEnable");

    public void OnDisable() => Trace.Call(this, "OnDisable");

    internal void RegistEvent() => Trace.Call(this, "RegistEvent");

    public void UnRegistEvent() => Trace.Call(this, "UnRegistEvent");

    public void OnDestroy() => Trace.Call(this, "OnDestroy");

    /// <summary>
    /// Objects named A and B give "TakeObjects A,B"; an empty array leaves nothing after the space.
    /// </summary>
    public void TakeObjects(SceneObject[] objects) =>
        Trace.Call(this, "TakeObjects " + (objects is null ? "none" : string.Join(",", objects.Select(o => o.Name))));

    static string Describe(EventArgs args) => args is null ? "none" : args.GetType().Name;
}
