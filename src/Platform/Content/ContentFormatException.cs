namespace Platform.Content;

/// <summary>A catalog, hash file or settings file that cannot be used, with the source and the reason.</summary>
public sealed class ContentFormatException(string message) : Exception(message);
