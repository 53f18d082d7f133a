using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Core;

/// <summary>
/// The assemblies whose types content may name: the system's own and the code modules loaded at run
/// time. Names from documents and script bindings are looked up here only, never through the general
/// type loader, so content cannot reach a type that no registered assembly defines.
/// </summary>
public static class ScriptAssemblies
{
    static readonly object Gate = new();
    static readonly List<Assembly> Registered = [typeof(ScriptAssemblies).Assembly];
    static readonly Dictionary<string, Type> TypesByFullName = new(StringComparer.Ordinal);
    static int indexedCount;

    /// <summary>Adds an assembly to the registry; registering it again changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Registered.Contains(assembly))
                Registered.Add(assembly);
        }
    }

    public static bool IsRegistered(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
            return Registered.Contains(assembly);
    }

    /// <summary>
    /// The type with this exact full name (nested types joined with '+') from a registered assembly, or
    /// null. Generic definitions and compiler-generated types are never found. When two assemblies
    /// define the same name, the one registered first wins.
    /// </summary>
    public static Type? FindType(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
            return null;
        lock (Gate)
        {
            IndexNewAssemblies();
            return TypesByFullName.GetValueOrDefault(fullName);
        }
    }

    /// <summary>Forgets every registered assembly except the platform's own.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Registered.RemoveRange(1, Registered.Count - 1);
            TypesByFullName.Clear();
            indexedCount = 0;
        }
    }

    static void IndexNewAssemblies()
    {
        for (; indexedCount < Registered.Count; indexedCount++)
        {
            foreach (var type in LoadableTypes(Registered[indexedCount]))
            {
                if (type.FullName is { } name && IsNameable(type))
                    TypesByFullName.TryAdd(name, type);
            }
        }
    }

    static bool IsNameable(Type type)
    {
        if (type.IsGenericTypeDefinition)
            return false;
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || t.Name.Contains('<'))
                return false;
        }
        return true;
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A code module may reference something that is missing; its other types stay usable.
            return e.Types.OfType<Type>();
        }
    }
}
