using System.Reflection;

namespace Platform.Core;

/// <summary>The lifecycle hooks a behaviour type overrides, found once per type.</summary>
[Flags]
enum BehaviourHooks
{
    None = 0,
    Awake = 1 << 0,
    Start = 1 << 1,
    Update = 1 << 2,
    FixedUpdate = 1 << 3,
    LateUpdate = 1 << 4,
    OnEnable = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
}

static class BehaviourHookTable
{
    static readonly Dictionary<Type, BehaviourHooks> Known = [];
    static readonly object Gate = new();

    public static BehaviourHooks For(Type type)
    {
        lock (Gate)
        {
            if (!Known.TryGetValue(type, out var hooks))
            {
                hooks = Scan(type);
                Known[type] = hooks;
            }
            return hooks;
        }
    }

    static BehaviourHooks Scan(Type type)
    {
        var hooks = BehaviourHooks.None;
        foreach (var hook in Enum.GetValues<BehaviourHooks>())
        {
            if (hook == BehaviourHooks.None)
                continue;
            var method = type.GetMethod(hook.ToString(), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
                hooks |= hook;
        }
        return hooks;
    }
}
