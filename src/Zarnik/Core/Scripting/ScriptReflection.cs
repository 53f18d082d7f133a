using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Platform.Core;

namespace Zarnik;

/// <summary>
/// Binds a class of the game code by its full name, found among the registered script assemblies
/// only, and forwards hooks to one instance of it. Hook methods are looked up once, at
/// <see cref="Enable"/>; a failure inside a hook is logged and the binding stays usable.
/// </summary>
public class ScriptReflection : Script
{
    string? stringClass;
    Type? typeClass;
    object? instance;
    ScriptMethod? methodRegistEvent;
    ScriptMethod? methodUnRegistEvent;
    ScriptMethod? methodGetObjects;
    ScriptMethod? methodAwake;
    ScriptMethod? methodInit;
    ScriptMethod? methodRelease;
    ScriptMethod? methodSetData;
    ScriptMethod? methodUpdate;
    ScriptMethod? methodLateUpdate;
    ScriptMethod? methodFixUpdate;
    ScriptMethod? methodOnEnable;
    ScriptMethod? methodOnDisable;
    ScriptMethod? methodOnDestroy;

    /// <summary>A constructor failure is not caught: it reaches the caller as the constructor raised it.</summary>
    public override void Construct(string className)
    {
        stringClass = className;
        typeClass = ScriptAssemblies.FindType(className);
        if (typeClass is null)
        {
            LogSystem.Error("can not find class [{0}] in UI.dll.", className);
            return;
        }
        instance = CreateInstance(typeClass);
        if (instance is null)
            LogSystem.Error("can not create instance for class [{0}].", className);
    }

    /// <summary>
    /// Looks the hook's method up and keeps it in place of any earlier one. <paramref name="function"/>
    /// names the method for <see cref="ScriptFunctionType.PassObject"/> only. A missing pass-object or
    /// init method raises; any other missing method shows only when its hook is called.
    /// </summary>
    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Game code catches the base exception type that a missing hook method raises.")]
    public override void Enable(ScriptFunctionType type, string function)
    {
        if (typeClass is null)
            return;
        switch (type)
        {
            case ScriptFunctionType.PassObject:
                methodGetObjects = ScriptMethod.Bind(ScriptMethod.FindWithOneParameter(typeClass, function, typeof(SceneObject[])), instance);
                if (methodGetObjects is null)
                    throw new Exception("the argument of " + function + " in class " + stringClass + " is not " + typeof(SceneObject[]).FullName + ".");
                break;
            case ScriptFunctionType.SetData:
                methodSetData = ScriptMethod.Bind(ScriptMethod.FindWithOneParameter(typeClass, nameof(SetData), typeof(EventArgs)), instance);
                break;
            case ScriptFunctionType.Init:
                methodInit = ScriptMethod.Bind(ScriptMethod.FindWithOneParameter(typeClass, nameof(Init), typeof(EventArgs)), instance);
                if (methodInit is null)
                    throw new Exception("the argument of Init in class " + stringClass + " is not EventArgs.");
                break;
            case ScriptFunctionType.Awake: methodAwake = ByName(nameof(Awake)); break;
            case ScriptFunctionType.Release: methodRelease = ByName(nameof(Release)); break;
            case ScriptFunctionType.Update: methodUpdate = ByName(nameof(Update)); break;
            case ScriptFunctionType.LateUpdate: methodLateUpdate = ByName(nameof(LateUpdate)); break;
            case ScriptFunctionType.FixUpdate: methodFixUpdate = ByName(nameof(FixUpdate)); break;
            case ScriptFunctionType.OnEnable: methodOnEnable = ByName(nameof(OnEnable)); break;
            case ScriptFunctionType.OnDisable: methodOnDisable = ByName(nameof(OnDisable)); break;
            case ScriptFunctionType.RegistEvent: methodRegistEvent = ByName(nameof(RegistEvent)); break;
            case ScriptFunctionType.UnRegistEvent: methodUnRegistEvent = ByName(nameof(UnRegistEvent)); break;
            case ScriptFunctionType.OnDestroy: methodOnDestroy = ByName(nameof(OnDestroy)); break;
        }
    }

    public override void RegistEvent() => Call(methodRegistEvent, instance, null);

    public override void UnRegistEvent() => Call(methodUnRegistEvent, instance, null);

    /// <summary>Hands the array itself over as the method's one argument.</summary>
    public override void PassObject(object[]? objects) => Call(methodGetObjects, instance, [objects]);

    public override void SetData(EventArgs? args) => Call(methodSetData, instance, [args]);

    public override void Awake() => Call(methodAwake, instance, null);

    public override void Init(EventArgs? args) => Call(methodInit, instance, [args]);

    public override void Release() => Call(methodRelease, instance, null);

    // The per-frame and per-step hooks call their delegate here rather than through Call, which saves
    // a call level on the hottest paths; failures still go the same way.
    public override void Update()
    {
        if (methodUpdate?.Direct is not { } direct)
        {
            Call(methodUpdate, instance, null);
            return;
        }
        try
        {
            direct();
        }
        catch (Exception e)
        {
            LogFailure(methodUpdate, e);
        }
    }

    public override void LateUpdate()
    {
        if (methodLateUpdate?.Direct is not { } direct)
        {
            Call(methodLateUpdate, instance, null);
            return;
        }
        try
        {
            direct();
        }
        catch (Exception e)
        {
            LogFailure(methodLateUpdate, e);
        }
    }

    public override void FixUpdate()
    {
        if (methodFixUpdate?.Direct is not { } direct)
        {
            Call(methodFixUpdate, instance, null);
            return;
        }
        try
        {
            direct();
        }
        catch (Exception e)
        {
            LogFailure(methodFixUpdate, e);
        }
    }

    public override void OnEnable() => Call(methodOnEnable, instance, null);

    public override void OnDisable() => Call(methodOnDisable, instance, null);

    public override void OnDestroy() => Call(methodOnDestroy, instance, null);

    ScriptMethod? ByName(string name) => ScriptMethod.Bind(ScriptMethod.FindByName(typeClass!, name), instance);

    /// <summary>
    /// Only classes that can be made with a public constructor without parameters are bound; anything
    /// else (abstract, static, interface, value or open generic types) gives none.
    /// </summary>
    static object? CreateInstance(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters)
            return null;
        var constructor = type.GetConstructor(Type.EmptyTypes);
        return constructor?.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, parameters: [], culture: null);
    }

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Game code catches the base exception type that a missing method or instance raises.")]
    void Call(ScriptMethod? method, object? target, object?[]? arguments)
    {
        if (target is null || method is null)
            throw new Exception("the method [" + method?.Name + "] or instance [" + target?.GetType().Name + "] of " + stringClass + " is null.");
        try
        {
            if (method.Direct is { } direct)
                direct();
            else
                method.Info.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
        }
        catch (Exception e)
        {
            LogFailure(method, e);
        }
    }

    // The text goes in as an argument, so braces in a class name or a message stay as they are.
    void LogFailure(ScriptMethod method, Exception e) => LogSystem.Error("{0}", stringClass + "." + method.Name + " Message:" + e.Message);
}
