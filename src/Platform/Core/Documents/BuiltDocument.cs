namespace Platform.Core.Documents;

/// <summary>What building a document made: its root objects in order and its listed data assets in order.</summary>
sealed record BuiltDocument(IReadOnlyList<SceneObject> Roots, IReadOnlyList<DataAsset> Assets);
