/*
 * Fills an object's fields from JSON by reflection. SetFields looks up each property name in
 * StoredFields and passes the value to Read, which picks a reader by the StorableKind of the
 * declared type. Containers call Read again for their elements and inline objects call SetFields
 * again, so the recursion follows the nesting of the JSON and the path grows with it. ReadObject
 * tells references, resource paths and inline values apart. The first bad value throws
 * InvalidValueException and leaves the target partly filled, and an id must be in byId before a
 * value that refers to it is read.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Platform.Core.Documents;

/// <summary>
/// Turns the field values of one document into objects of the fields' types. References by document id
/// resolve through <paramref name="byId"/>; every data asset made inline is handed to
/// <paramref name="adoptInlineAsset"/> with its field path, so that the builder can run its
/// after-deserialise step or destroy it when the build fails.
/// </summary>
sealed class ValueReader(IReadOnlyDictionary<int, object> byId, Action<DataAsset, string> adoptInlineAsset)
{
    const string TypeProperty = "$type";

    /// <summary>Sets every field named in <paramref name="fields"/> on <paramref name="target"/>.</summary>
    public void SetFields(object target, JsonElement fields, string path) => SetFields(target, fields, path, inline: false);

    /// <summary>An inline value also carries the name of its type, which is not a field.</summary>
    void SetFields(object target, JsonElement fields, string path, bool inline)
    {
        // Uses the runtime type of the target, so fields of a derived class are found even when
        // the field holding it is declared as a base. Fields the document leaves out keep the
        // value they had.
        var table = StoredFields.Of(target.GetType());
        foreach (var property in JsonValues.Properties(fields, path, "an object of field values"))
        {
            // Skipped only for inline values, where ReadInline has already used it. On an object
            // passed to the public overload, "$type" goes to the lookup and is refused as an
            // unknown field.
            if (inline && property.Name == TypeProperty)
                continue;
            var at = $"{path}.{property.Name}";
            if (!table.TryGetValue(property.Name, out var field))
                throw new InvalidValueException(at, StoredFields.ExplainMissing(target.GetType(), property.Name));
            field.SetValue(target, Read(field.FieldType, property.Value, at));
        }
    }

    /// <summary>
    /// Chooses by the declared type, not by the look of the JSON, so the number 1 is an int, a
    /// float or an enum depending on the field. Null is accepted for strings, containers and
    /// objects held by reference; the readers of the other kinds refuse it.
    /// </summary>
    object? Read(Type type, JsonElement element, string path) => StorableType.KindOf(type) switch
    {
        StorableKind.Boolean => JsonValues.ReadBoolean(element, path),
        StorableKind.Integer => JsonValues.ReadInteger(element, type, path),
        StorableKind.Single => JsonValues.ReadSingle(element, path),
        StorableKind.Double => JsonValues.ReadDouble(element, path),
        StorableKind.String => element.ValueKind == JsonValueKind.Null ? null : JsonValues.ReadString(element, path),
        StorableKind.Enum => ReadEnum(type, element, path),
        StorableKind.Color => JsonValues.ReadColor(element, path),
        StorableKind.Vector2 => JsonValues.ReadVector2(element, path),
        StorableKind.Vector3 => JsonValues.ReadVector3(element, path),
        StorableKind.Vector4 => JsonValues.ReadVector4(element, path),
        StorableKind.Quaternion => JsonValues.ReadQuaternion(element, path),
        StorableKind.Array => ReadArray(type, element, path),
        StorableKind.List => ReadList(type, element, path),
        StorableKind.Dictionary => ReadDictionary(type, element, path),
        StorableKind.EngineObject or StorableKind.Transform or StorableKind.Composite or StorableKind.Polymorphic => ReadObject(type, element, path),
        _ => throw new InvalidValueException(path, $"the type {type} cannot be stored"),
    };

    /// <summary>
    /// An enum by a defined name (names joined with ',' for a flags enum) or by a number that is a defined
    /// value (or a combination of defined flags).
    /// </summary>
    static object ReadEnum(Type type, JsonElement element, string path)
    {
        var isFlags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString()!;
            // Each name must match a defined one exactly, so "A, B" passes for a flags enum while
            // an empty part, as in "A,", fails. Digits in a string such as "3" are refused too,
            // though Enum.Parse would accept them.
            var names = text.Split(',', StringSplitOptions.TrimEntries);
            if ((names.Length > 1 && !isFlags) || names.Any(n => !Enum.GetNames(type).Contains(n, StringComparer.Ordinal)))
                throw new InvalidValueException(path, $"\"{text}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
            return Enum.Parse(type, text, ignoreCase: false);
        }
        if (element.ValueKind != JsonValueKind.Number)
            throw new InvalidValueException(path, $"expected a name or number of {type.Name}, found {JsonValues.Describe(element)}");
        // Reading with the underlying type applies its range first: 300 for an enum based on byte
        // is reported as out of range before the test for defined values.
        var value = Enum.ToObject(type, JsonValues.ReadInteger(element, Enum.GetUnderlyingType(type), path));
        // For flags, all defined values are combined into a mask and the number may have no bit
        // outside it. With 1, 2 and 4 defined the mask is 7, so 5 passes and 8 fails. Zero passes
        // even when no member is zero.
        var defined = isFlags ? (Bits(value) & ~Enum.GetValues(type).Cast<object>().Aggregate(0UL, (all, v) => all | Bits(v))) == 0 : Enum.IsDefined(type, value);
        if (!defined)
            throw new InvalidValueException(path, $"{element.GetRawText()} is not a value of {type.Name}");
        return value;
    }

    /// <summary>
    /// Signed values go through Int64 because Convert.ToUInt64 throws on negatives. The sign is
    /// extended, so -1 becomes 64 set bits whatever the size of the enum.
    /// </summary>
    static ulong Bits(object enumValue) => Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture)),
        _ => Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture),
    };

    Array? ReadArray(Type type, JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
            return null;
        JsonValues.Expect(element, JsonValueKind.Array, "a list", path);
        var elementType = StorableType.ElementOf(type);
        // The length is known up front, so an empty list gives an array of length zero, distinct
        // from the null returned above.
        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array.SetValue(Read(elementType, item, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    IList? ReadList(Type type, JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
            return null;
        JsonValues.Expect(element, JsonValueKind.Array, "a list", path);
        var elementType = StorableType.ElementOf(type);
        // Constructs the declared type itself, so a class derived from List<T> comes back as that
        // class, with whatever its constructor set up.
        var list = (IList)Construct(type, path);
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            list.Add(Read(elementType, item, $"{path}[{i}]"));
            i++;
        }
        return list;
    }

    /// <summary>A dictionary written as an object; entries are added in document order, which is its enumeration order.</summary>
    IDictionary? ReadDictionary(Type type, JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
            return null;
        var valueType = StorableType.ElementOf(type);
        var intKeys = StorableType.KeyOf(type) == typeof(int);
        // Refuses repeated names before anything is constructed. Together with the spelling check
        // on integer keys, this gives each entry a different key; Add would otherwise throw an
        // ArgumentException that carries no field path.
        var properties = JsonValues.Properties(element, path, "an object of dictionary entries");
        var dictionary = (IDictionary)Construct(type, path);
        foreach (var property in properties)
        {
            object key = property.Name;
            if (intKeys)
            {
                // Only the plain spelling, so that "7" and "07" cannot both name the key 7.
                if (!int.TryParse(property.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
                    || number.ToString(CultureInfo.InvariantCulture) != property.Name)
                    throw new InvalidValueException(path, $"the key \"{property.Name}\" is not a 32-bit integer");
                key = number;
            }
            // Error paths show integer keys bare and string keys quoted, as in rows[1] and
            // rows["1"].
            var at = intKeys ? $"{path}[{property.Name}]" : $"{path}[\"{property.Name}\"]";
            dictionary.Add(key, Read(valueType, property.Value, at));
        }
        return dictionary;
    }

    /// <summary>
    /// A value held by reference: null, {"ref": id} within the document, {"asset": path} among the
    /// resources, or an inline value whose concrete type is the declared one or the one named by "$type".
    /// </summary>
    object? ReadObject(Type declared, JsonElement element, string path)
    {
        // A struct cannot hold null; a document that wants to keep the struct's present value
        // leaves the field out.
        if (element.ValueKind == JsonValueKind.Null)
            return declared.IsValueType ? throw new InvalidValueException(path, $"expected an object of {declared.Name}, found null") : null;
        var properties = JsonValues.Properties(element, path, $"an object for a {declared.Name}");
        // The names "ref" and "asset" are reserved in every object read here, so an inline value
        // cannot set a field of its own with either name.
        if (properties.Count == 1 && properties[0].Name == "ref")
            return ResolveReference(declared, properties[0].Value, path);
        if (properties.Count == 1 && properties[0].Name == "asset")
            return ResolveAsset(declared, JsonValues.ReadString(properties[0].Value, $"{path}.asset"), path);
        if (properties.Any(p => p.Name is "ref" or "asset"))
            throw new InvalidValueException(path, "a {\"ref\": id} or {\"asset\": path} value has no other properties");
        return ReadInline(declared, element, properties, path);
    }

    object ResolveReference(Type declared, JsonElement idElement, string path)
    {
        var id = JsonValues.ReadId(idElement, $"{path}.ref");
        if (!byId.TryGetValue(id, out var target))
            throw new InvalidValueException(path, $"no object, component or asset of this document has the id {id}");
        // Must come before the type check, since a scene object is not itself a transform. A field
        // of a more specific transform type can still fail that check if the object has another
        // kind.
        if (target is SceneObject sceneObject && StorableType.KindOf(declared) == StorableKind.Transform)
            target = sceneObject.Transform;
        // An object's id does not stand for its components: a component field needs the
        // component's own id, unlike in ResolveAsset. Two fields with the same id receive the same
        // instance.
        if (!declared.IsInstanceOfType(target))
            throw new InvalidValueException(path, $"the id {id} names {Describe(target)}, which does not fit a field of type {declared.Name}");
        return target;
    }

    static object ResolveAsset(Type declared, string resourcePath, string path)
    {
        // Loads as the general EngineObject, so that a missing resource and one of the wrong type
        // get different messages.
        object resource = Resources.Load<EngineObject>(resourcePath)
            ?? throw new InvalidValueException(path, $"there is no resource at \"{ConfinedPath.Printable(resourcePath)}\"");
        if (resource is SceneObject template)
        {
            // A template can stand for its transform or for a component on it. The template itself
            // wins when it fits the field; when no component matches, it stays as it is and the
            // check below reports it.
            if (StorableType.KindOf(declared) == StorableKind.Transform)
                resource = template.Transform;
            else if (!declared.IsInstanceOfType(template) && template.GetComponent(declared) is { } component)
                resource = component;
        }
        if (!declared.IsInstanceOfType(resource))
            throw new InvalidValueException(path, $"the resource \"{resourcePath}\" is {Describe(resource)}, which does not fit a field of type {declared.Name}");
        return resource;
    }

    object ReadInline(Type declared, JsonElement element, IReadOnlyList<JsonProperty> properties, string path)
    {
        var concrete = declared;
        if (JsonValues.Find(properties, TypeProperty) is { } typeElement)
        {
            var typeName = JsonValues.ReadString(typeElement, $"{path}.{TypeProperty}");
            concrete = ScriptAssemblies.FindType(typeName)
                ?? throw new InvalidValueException(path, $"the type '{typeName}' is not found in the registered script assemblies");
            // The named type may be the declared one or anything assignable to it. Without this
            // check the mismatch would surface only when the field is set, as a reflection error
            // without a path.
            if (!declared.IsAssignableFrom(concrete))
                throw new InvalidValueException(path, $"the type '{typeName}' does not fit a field of type {declared.FullName}");
        }
        // Comes before the abstract check, so a field declared as an abstract component type is
        // told to use a reference, not to name a concrete type.
        if (typeof(Component).IsAssignableFrom(concrete))
            throw new InvalidValueException(path, $"a component ({concrete.FullName}) cannot be written inline: list it on an object and refer to it with {{\"ref\": id}}");
        if (StorableType.KindOf(declared) == StorableKind.Transform)
            throw new InvalidValueException(path, "a transform is referred to by the id of its object: {\"ref\": id}");
        // A field declared as an interface or abstract class ends here when "$type" is absent,
        // because concrete is then still the declared type.
        if (concrete.IsAbstract || concrete.IsInterface)
            throw new InvalidValueException(path, $"{concrete.FullName} is {(concrete.IsInterface ? "an interface" : "abstract")}: name the concrete type with \"{TypeProperty}\"");
        // Data assets are the engine objects that may be written inline, so this test has to
        // precede the general refusal below.
        if (typeof(DataAsset).IsAssignableFrom(concrete))
            return ReadInlineAsset(concrete, element, path);
        if (typeof(EngineObject).IsAssignableFrom(concrete))
            throw new InvalidValueException(path, $"a {concrete.Name} cannot be written inline: refer to it with {{\"ref\": id}} or {{\"asset\": path}}");
        if (!StorableType.IsSerializableComposite(concrete))
            throw new InvalidValueException(path, $"{concrete.FullName} is neither a data asset nor a [Serializable] class with a constructor without parameters");
        // A struct is boxed here and stays in the same box while SetFields changes it, so the
        // values set are present in the returned object.
        var instance = Construct(concrete, path);
        SetFields(instance, element, path, inline: true);
        return instance;
    }

    DataAsset ReadInlineAsset(Type type, JsonElement element, string path)
    {
        // Construct catches only exceptions thrown inside a constructor; a missing constructor
        // would escape it as MissingMethodException.
        if (!StorableType.HasParameterlessConstructor(type))
            throw new InvalidValueException(path, $"the data asset type {type.FullName} has no constructor without parameters");
        var asset = (DataAsset)Construct(type, path);
        // Handed over before its fields are read, so the builder already knows the asset if one of
        // them throws. An asset nested in another is therefore adopted after the outer one.
        adoptInlineAsset(asset, path);
        SetFields(asset, element, path, inline: true);
        return asset;
    }

    /// <summary>Makes an instance with the type's constructor without parameters; its failure is the document's.</summary>
    public static object Construct(Type type, string path)
    {
        try
        {
            // Non-public constructors count, in line with HasParameterlessConstructor. Reflection
            // wraps an exception from the constructor in TargetInvocationException, so the message
            // worth reporting is that of the inner one.
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidValueException(path, $"the constructor of {type.FullName} failed: {e.InnerException.Message}");
        }
    }

    /// <summary>
    /// Words the found object for mismatch messages, giving the scene object's name where there is
    /// one; other targets, such as data assets, are named by type alone.
    /// </summary>
    static string Describe(object target) => target switch
    {
        SceneObject o => $"the object '{o.Name}'",
        Component c => $"the component {c.GetType().Name} of '{c.SceneObject.Name}'",
        Transform t => $"the {t.GetType().Name} of '{t.SceneObject.Name}'",
        _ => $"a {target.GetType().Name}",
    };
}
