using System.Text.Json;

namespace Platform.Core.Documents;

/// <summary>A data asset embedded in a document: its resolved type, name and field values.</summary>
sealed record AssetEntry(int? Id, string? Name, Type Type, JsonElement? Fields)
{
    /// <summary>How errors name the asset, which has no scene object to name it by.</summary>
    public string Label => Name is { Length: > 0 } name ? $"{name} (asset)" : Id is { } id ? $"asset {id}" : $"asset of type {Type.FullName}";
}
