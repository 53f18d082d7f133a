namespace Platform.Services;

/// <summary>
/// One call made on the attribution SDK stand-in: the method, its text arguments (a developer key only
/// in masked form) and, for sent events, the event's values.
/// </summary>
public sealed record AttributionCall(string Method, IReadOnlyList<string> Arguments, IReadOnlyDictionary<string, string>? Values = null);
