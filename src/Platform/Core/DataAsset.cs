namespace Platform.Core;

/// <summary>
/// A destroyable asset made of data: object documents hold them, including in fields typed by a base
/// class, and fill their public and <see cref="SerializedAttribute"/> fields.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Creates an asset of type T with its fields at their defaults.</summary>
    public static T Create<T>()
        where T : DataAsset, new() => new();

    /// <summary>Runs after a document has set the asset's fields.</summary>
    protected internal virtual void OnAfterDeserialize()
    {
    }
}
