using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform.Core.Documents;

/// <summary>
/// Decides which types documents can hold and how. The declared type of a field is chosen by trusted
/// code, so it needs no registration; only type names read from a document go through
/// <see cref="ScriptAssemblies"/>.
/// </summary>
static class StorableType
{
    static readonly ConcurrentDictionary<Type, StorableKind> Kinds = new();

    public static StorableKind KindOf(Type type) => Kinds.GetOrAdd(type, Classify);

    public static bool IsStorable(Type type) => KindOf(type) != StorableKind.NotStorable;

    /// <summary>The element type of an array or list type, or the value type of a dictionary type.</summary>
    public static Type ElementOf(Type container) =>
        container.IsArray ? container.GetElementType()! : ContainerBase(container)!.GetGenericArguments()[^1];

    /// <summary>The key type of a dictionary type: int or string.</summary>
    public static Type KeyOf(Type dictionary) => ContainerBase(dictionary)!.GetGenericArguments()[0];

    /// <summary>A [Serializable] class (or struct) that can be made without arguments.</summary>
    public static bool IsSerializableComposite(Type type) =>
        !type.IsAbstract
        && !type.IsInterface
        && !type.ContainsGenericParameters
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineObject).IsAssignableFrom(type)
        && type != typeof(object)
        && ContainerBase(type) is null
        && (type.IsValueType || HasParameterlessConstructor(type));

    public static bool HasParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    static StorableKind Classify(Type type)
    {
        if (type == typeof(bool))
            return StorableKind.Boolean;
        if (type.IsEnum)
            return StorableKind.Enum;
        if (IntegerRange.IsInteger(type))
            return StorableKind.Integer;
        if (type == typeof(float))
            return StorableKind.Single;
        if (type == typeof(double))
            return StorableKind.Double;
        if (type == typeof(string))
            return StorableKind.String;
        if (type == typeof(Color))
            return StorableKind.Color;
        if (type == typeof(Vector2))
            return StorableKind.Vector2;
        if (type == typeof(Vector3))
            return StorableKind.Vector3;
        if (type == typeof(Vector4))
            return StorableKind.Vector4;
        if (type == typeof(Quaternion))
            return StorableKind.Quaternion;
        if (typeof(EngineObject).IsAssignableFrom(type))
            return StorableKind.EngineObject;
        if (typeof(Transform).IsAssignableFrom(type))
            return StorableKind.Transform;
        if (type.IsArray)
            return type.GetArrayRank() == 1 && type == type.GetElementType()!.MakeArrayType() && IsStorable(type.GetElementType()!)
                ? StorableKind.Array
                : StorableKind.NotStorable;
        if (ContainerBase(type) is { } container)
            return ClassifyContainer(type, container);
        if (type.IsInterface || (type.IsAbstract && type.IsClass && !typeof(Delegate).IsAssignableFrom(type)))
            return type.ContainsGenericParameters ? StorableKind.NotStorable : StorableKind.Polymorphic;
        if (!IsSerializableComposite(type))
            return StorableKind.NotStorable;
        // A struct whose state is all private (Nullable, DateTime, decimal) cannot be written field by field.
        return !type.IsValueType || StoredFields.Of(type).Count > 0 ? StorableKind.Composite : StorableKind.NotStorable;
    }

    static StorableKind ClassifyContainer(Type type, Type container)
    {
        if (type.IsAbstract || !HasParameterlessConstructor(type))
            return StorableKind.NotStorable;
        var arguments = container.GetGenericArguments();
        if (!IsStorable(arguments[^1]))
            return StorableKind.NotStorable;
        if (container.GetGenericTypeDefinition() == typeof(List<>))
            return StorableKind.List;
        return arguments[0] == typeof(int) || arguments[0] == typeof(string) ? StorableKind.Dictionary : StorableKind.NotStorable;
    }

    /// <summary>List&lt;T&gt; or Dictionary&lt;K, V&gt; itself or the nearest such base of a class that derives from one.</summary>
    static Type? ContainerBase(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
                return t;
        }
        return null;
    }
}
