namespace ContentBuilder;

/// <summary>Bad input to the builder, with the file and entry concerned.</summary>
public sealed class BuildException(string message) : Exception(message);
