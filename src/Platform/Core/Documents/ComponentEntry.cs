using System.Text.Json;

namespace Platform.Core.Documents;

/// <summary>A component as a document lists it: its resolved type, enabled flag and field values.</summary>
sealed record ComponentEntry(int? Id, Type Type, bool? Enabled, JsonElement? Fields);
