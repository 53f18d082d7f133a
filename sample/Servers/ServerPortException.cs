namespace Servers;

/// <summary>A server cannot listen on the port it was given: taken by another program, or not allowed.</summary>
public sealed class ServerPortException(string message, Exception inner) : Exception(message, inner);
