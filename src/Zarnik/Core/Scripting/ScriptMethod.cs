using System.Reflection;

namespace Zarnik;

/// <summary>
/// One hook method of a bound script class, found once. A method without parameters that returns
/// nothing is also kept as a delegate closed over the instance, so calling it costs a delegate call
/// and allocates nothing; any other shape goes through reflection.
/// </summary>
sealed class ScriptMethod
{
    const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public readonly MethodInfo Info;

    /// <summary>Set only when the method takes nothing, returns nothing and an instance was bound.</summary>
    public readonly Action? Direct;

    ScriptMethod(MethodInfo info, Action? direct)
    {
        Info = info;
        Direct = direct;
    }

    public string Name => Info.Name;

    public static ScriptMethod? Bind(MethodInfo? info, object? instance)
    {
        if (info is null)
            return null;
        var direct = instance is not null && info.ReturnType == typeof(void) && info.GetParameters().Length == 0
            ? info.CreateDelegate<Action>(instance)
            : null;
        return new ScriptMethod(info, direct);
    }

    /// <summary>
    /// The instance method of this name, public or not, declared on the type or inherited (methods
    /// private to a base are not visible). Among several of that name one without parameters wins, as
    /// the hooks are called without arguments; then the one declared furthest down the hierarchy, then
    /// the one with the fewest parameters.
    /// </summary>
    public static MethodInfo? FindByName(Type type, string name)
    {
        MethodInfo? best = null;
        foreach (var method in type.GetMethods(InstanceMethods))
        {
            if (method.Name != name || method.IsGenericMethodDefinition)
                continue;
            if (best is null || Ranks(method, best))
                best = method;
        }
        return best;
    }

    /// <summary>The instance method of this name whose one parameter accepts a value of <paramref name="argument"/>.</summary>
    public static MethodInfo? FindWithOneParameter(Type type, string? name, Type argument)
    {
        MethodInfo? best = null;
        foreach (var method in type.GetMethods(InstanceMethods))
        {
            if (method.Name != name || method.IsGenericMethodDefinition)
                continue;
            var parameters = method.GetParameters();
            if (parameters.Length != 1 || !parameters[0].ParameterType.IsAssignableFrom(argument))
                continue;
            if (best is null || Depth(method.DeclaringType) > Depth(best.DeclaringType))
                best = method;
        }
        return best;
    }

    static bool Ranks(MethodInfo candidate, MethodInfo best)
    {
        var candidateCount = candidate.GetParameters().Length;
        var bestCount = best.GetParameters().Length;
        if ((candidateCount == 0) != (bestCount == 0))
            return candidateCount == 0;
        var candidateDepth = Depth(candidate.DeclaringType);
        var bestDepth = Depth(best.DeclaringType);
        if (candidateDepth != bestDepth)
            return candidateDepth > bestDepth;
        return candidateCount < bestCount;
    }

    static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}
