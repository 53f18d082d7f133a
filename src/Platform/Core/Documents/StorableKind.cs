namespace Platform.Core.Documents;

/// <summary>How a value of some type is written in a document and copied by cloning.</summary>
enum StorableKind
{
    NotStorable,
    Boolean,
    Integer,
    Single,
    Double,
    String,
    Enum,
    Color,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,

    /// <summary>An engine object: a reference within the document, an asset path, or an inline data asset.</summary>
    EngineObject,

    /// <summary>A transform, referred to through the document id of its scene object.</summary>
    Transform,
    Array,
    List,
    Dictionary,

    /// <summary>A [Serializable] class or struct written as an object of its fields.</summary>
    Composite,

    /// <summary>An interface or abstract class: the value names its concrete type, or is a reference.</summary>
    Polymorphic,
}
