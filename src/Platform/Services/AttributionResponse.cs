namespace Platform.Services;

/// <summary>The attribution service's answer to one request of the SDK.</summary>
public sealed record AttributionResponse(int StatusCode);
