namespace Platform.Content;

/// <summary>A content operation that could not be carried out, with the key or file concerned.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
