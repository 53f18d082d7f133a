using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Core.Documents;

/// <summary>
/// The fields of a type that documents set and cloning copies: instance fields that are public or
/// marked [Serialized] (auto-properties under their property name), not read-only, not [NonSerialized], of a storable type, declared by the type
/// or by its bases below the engine's own base classes. A field hidden by a derived field of the same
/// name is not stored.
/// </summary>
static class StoredFields
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Tables = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Tables.GetOrAdd(type, Collect);

    /// <summary>Why a field name read from a document does not name a stored field of the type.</summary>
    public static string ExplainMissing(Type type, string name)
    {
        var field = Visible(type).FirstOrDefault(f => StoredName(f) == name);
        if (field is null)
        {
            var isStatic = type.GetField(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy) is not null;
            return isStatic ? $"the field '{name}' of {type.FullName} cannot be set by documents: it is static" : $"{type.FullName} has no field '{name}'";
        }
        return $"the field '{name}' of {type.FullName} cannot be set by documents: {Refusal(field)}";
    }

    static Dictionary<string, FieldInfo> Collect(Type type)
    {
        var table = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in Visible(type))
        {
            var name = StoredName(field);
            if (seen.Add(name) && Refusal(field) is null)
                table.Add(name, field);
        }
        return table;
    }

    /// <summary>
    /// The name documents use for a field: a property marked [field: Serialized] is written under the
    /// property's name, not under the compiler's name for its hidden field.
    /// </summary>
    static string StoredName(FieldInfo field)
    {
        var name = field.Name;
        const string suffix = ">k__BackingField";
        return name.StartsWith('<') && name.EndsWith(suffix, StringComparison.Ordinal) ? name[1..^suffix.Length] : name;
    }

    /// <summary>Instance fields from the most derived type down to the engine's base classes.</summary>
    static IEnumerable<FieldInfo> Visible(Type type)
    {
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
                yield return field;
        }
    }

    static string? Refusal(FieldInfo field)
    {
        if (!field.IsPublic && !field.IsDefined(typeof(SerializedAttribute), inherit: false))
            return "it is not public and not marked [Serialized]";
        if (field.IsInitOnly)
            return "it is read-only";
        if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            return "it is marked [NonSerialized]";
        if (!StorableType.IsStorable(field.FieldType))
            return $"its type {field.FieldType} cannot be stored";
        return null;
    }

    static bool IsEngineBase(Type type) =>
        type == typeof(object) || type == typeof(EngineObject) || type == typeof(Component) || type == typeof(Behaviour) || type == typeof(DataAsset);
}
