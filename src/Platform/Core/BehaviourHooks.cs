/*
 * Finds which lifecycle methods a behaviour class overrides, so the others need not be called.
 * Behaviour's constructor passes its runtime type to For, which scans a type by reflection the
 * first time and afterwards returns the cached flags. Scan uses the enum names as method names, so
 * both must be renamed together.
 */
using System.Reflection;
using Platform.Rendering;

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
    OnPreRender = 1 << 8,
    OnWillRenderObject = 1 << 9,
    OnRenderImage = 1 << 10,
}

static class BehaviourHookTable
{
    static readonly Dictionary<Type, BehaviourHooks> Known = [];
    static readonly object Gate = new();
    static readonly Type[] ImageEffectParameters = [typeof(RenderTexture), typeof(RenderTexture)];

    public static BehaviourHooks For(Type type)
    {
        // Held during the scan as well, so threads asking for the same new type scan it once.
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
            var parameters = hook == BehaviourHooks.OnRenderImage ? ImageEffectParameters : Type.EmptyTypes;
            var method = type.GetMethod(hook.ToString(), BindingFlags.Instance | BindingFlags.NonPublic, parameters);
            // An override keeps Behaviour as its base definition but is declared in a subclass. An
            // inherited, untouched Update fails the last test; a method declared with new fails
            // the second.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
                hooks |= hook;
        }
        return hooks;
    }
}
