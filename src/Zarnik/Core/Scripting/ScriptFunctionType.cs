namespace Zarnik;

/// <summary>
/// The hooks a script binding can enable. Each name is also the name of the method looked up for it,
/// except <see cref="PassObject"/>, whose method name the caller gives.
/// </summary>
public enum ScriptFunctionType
{
    PassObject = 0,
    SetData = 1,
    Awake = 2,
    Init = 3,
    Release = 4,
    Update = 5,
    LateUpdate = 6,
    FixUpdate = 7,
    OnEnable = 8,
    OnDisable = 9,
    RegistEvent = 10,
    UnRegistEvent = 11,
    OnDestroy = 12,
}
