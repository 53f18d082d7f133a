using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Core.Documents;

namespace Platform.Core.Cloning;

/// <summary>
/// The originals of one clone and their copies, and the deep copy of stored values: engine objects that
/// were copied are replaced by their copies, other engine objects are shared, containers and
/// [Serializable] values are copied (a value reached twice is copied once).
/// </summary>
sealed class CloneMap
{
    readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    public void Add(object original, object copy) => copies.Add(original, copy);

    public Component CopyOf(Component original) => (Component)copies[original];

    public void CopyStoredFields(object source, object target)
    {
        foreach (var field in StoredFields.Of(source.GetType()).Values)
            field.SetValue(target, CopyValue(field.GetValue(source)));
    }

    object? CopyValue(object? value)
    {
        if (value is null)
            return null;
        if (copies.TryGetValue(value, out var known))
            return known;
        switch (value)
        {
            case EngineObject:
                return value;
            case Transform transform:
                return copies.TryGetValue(transform.SceneObject, out var owner) ? ((SceneObject)owner).Transform : transform;
        }
        var type = value.GetType();
        switch (StorableType.KindOf(type))
        {
            case StorableKind.Array:
                var array = (Array)value;
                var arrayCopy = Array.CreateInstance(type.GetElementType()!, array.Length);
                copies.Add(value, arrayCopy);
                for (var i = 0; i < array.Length; i++)
                    arrayCopy.SetValue(CopyValue(array.GetValue(i)), i);
                return arrayCopy;
            case StorableKind.List:
                var listCopy = (IList)Activator.CreateInstance(type, nonPublic: true)!;
                copies.Add(value, listCopy);
                foreach (var item in (IList)value)
                    listCopy.Add(CopyValue(item));
                return listCopy;
            case StorableKind.Dictionary:
                var dictionaryCopy = (IDictionary)Activator.CreateInstance(type, nonPublic: true)!;
                copies.Add(value, dictionaryCopy);
                foreach (DictionaryEntry entry in (IDictionary)value)
                    dictionaryCopy.Add(entry.Key, CopyValue(entry.Value));
                return dictionaryCopy;
            case StorableKind.Composite when type.IsValueType:
                // A struct keeps its private state; its stored fields are copied again so references inside are remapped.
                var structCopy = RuntimeHelpers.GetObjectValue(value)!;
                CopyStoredFields(value, structCopy);
                return structCopy;
            case StorableKind.Composite:
                var compositeCopy = Activator.CreateInstance(type, nonPublic: true)!;
                copies.Add(value, compositeCopy);
                CopyStoredFields(value, compositeCopy);
                return compositeCopy;
            default:
                // Plain values are immutable or copied by value; anything else is not stored and stays shared.
                return value;
        }
    }
}
