namespace Platform.Content;

/// <summary>A remote catalog refused because its signature is missing or does not verify; nothing of it was used.</summary>
public sealed class CatalogSignatureException(string message, Exception? inner = null) : Exception(message, inner);
