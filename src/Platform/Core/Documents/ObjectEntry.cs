namespace Platform.Core.Documents;

/// <summary>A scene object as a document lists it, checked but not yet built.</summary>
sealed record ObjectEntry(int? Id, string Name, bool Active, int Layer, string? Tag, int? ParentId, PlacementEntry Placement, IReadOnlyList<ComponentEntry> Components);
