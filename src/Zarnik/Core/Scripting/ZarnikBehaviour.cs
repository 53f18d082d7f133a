/*
 * Bridges a component's lifecycle callbacks to a script object that is bound by class name. Awake
 * builds the script, constructs the named class and enables the chosen hooks, and only then
 * forwards its own call. The switches are read once during that setup, and the switches for the
 * lifecycle and event calls are read again at each call. Until Awake has created the script, every
 * forwarder does nothing.
 */
using Platform.Core;

namespace Zarnik;

/// <summary>
/// Binds the game-code class named in <see cref="ClassName"/> and forwards the component's callbacks to
/// it, each only when its switch is set on the component.
/// </summary>
public class ZarnikBehaviour : Behaviour
{
    /// <summary>
    /// Null until CreateScript runs inside Awake, which is why the forwarders test it first.
    /// </summary>
    protected Script? script;

    /// <summary>Full name of the class to bind.</summary>
    public string ClassName = "";

    /// <summary>Name of the class's pass-object method; empty for none.</summary>
    public string InvokeFunctionName = "";

    public bool NeedUpdate;
    public bool NeedLateUpdate;

    /// <summary>The objects handed to the pass-object method when <see cref="usePar"/> is set.</summary>
    public SceneObject[]? passObj;

    public bool usePar;
    public bool useOnEnable;
    public bool useOnDisable;
    public bool useOnDestroy;
    public bool useRegistEvent;
    public bool useAwake;
    public bool useInit = true;
    public bool useRelease;
    public bool useSetData = true;

    /// <summary>
    /// Unlike the parameterless overload, which does the setup, this one only forwards. It does not
    /// test useInit, which just decides in InitFunction whether the hook is enabled; SetData and
    /// Release work the same way with their switches.
    /// </summary>
    public virtual void Init(EventArgs? args) => script?.Init(args);

    public virtual void SetData(EventArgs? args) => script?.SetData(args);

    public virtual void Release() => script?.Release();

    public void RegistEvent()
    {
        if (script is not null && useRegistEvent)
            script.RegistEvent();
    }

    public void UnRegistEvent()
    {
        if (script is not null && useRegistEvent)
            script.UnRegistEvent();
    }

    /// <summary>
    /// An override must assign script, because CreateClass and InitFunction use it without a null
    /// check.
    /// </summary>
    protected virtual void CreateScript() => script = new ScriptReflection();

    protected virtual void Init()
    {
        // The order matters: the class is constructed on the script made here, and hooks are
        // enabled only after that.
        CreateScript();
        CreateClass();
        InitFunction();
    }

    protected virtual void CreateClass() => script!.Construct(ClassName);

    protected virtual void InitFunction()
    {
        var hooks = script!;
        if (useAwake)
            hooks.Enable(ScriptFunctionType.Awake, "");
        if (useInit)
            hooks.Enable(ScriptFunctionType.Init, "");
        if (useRelease)
            hooks.Enable(ScriptFunctionType.Release, "");
        if (useSetData)
            hooks.Enable(ScriptFunctionType.SetData, "");
        var passesObjects = !string.IsNullOrEmpty(InvokeFunctionName);
        if (passesObjects)
            hooks.Enable(ScriptFunctionType.PassObject, InvokeFunctionName);
        if (NeedUpdate)
            hooks.Enable(ScriptFunctionType.Update, "");
        if (NeedLateUpdate)
            hooks.Enable(ScriptFunctionType.LateUpdate, "");
        if (useOnEnable)
            hooks.Enable(ScriptFunctionType.OnEnable, "");
        if (useOnDisable)
            hooks.Enable(ScriptFunctionType.OnDisable, "");
        if (useOnDestroy)
            hooks.Enable(ScriptFunctionType.OnDestroy, "");
        // One switch covers both hooks, so registering and unregistering are enabled as a pair.
        if (useRegistEvent)
        {
            hooks.Enable(ScriptFunctionType.RegistEvent, "");
            hooks.Enable(ScriptFunctionType.UnRegistEvent, "");
        }
        // Runs after all the hooks are enabled and before Awake is forwarded. With usePar off the
        // method is still called, but with null: a filled passObj alone passes nothing.
        if (passesObjects)
            hooks.PassObject(usePar ? passObj : null);
    }

    protected override void Awake()
    {
        Init();
        if (script is not null && useAwake)
            script.Awake();
    }

    protected override void OnEnable()
    {
        if (script is not null && useOnEnable)
            script.OnEnable();
    }

    protected override void OnDisable()
    {
        if (script is not null && useOnDisable)
            script.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (script is not null && useOnDestroy)
            script.OnDestroy();
    }

    protected override void Update()
    {
        // Setting NeedUpdate after Awake passes this test but does not enable the hook, since
        // InitFunction has already run; clearing it stops the forwarding at once.
        if (script is not null && NeedUpdate)
            script.Update();
    }

    protected override void LateUpdate()
    {
        if (script is not null && NeedLateUpdate)
            script.LateUpdate();
    }
}
