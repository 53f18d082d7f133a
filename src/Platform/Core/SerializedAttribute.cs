namespace Platform.Core;

/// <summary>
/// Marks a non-public field that object documents may set and that cloning copies. Public fields are
/// stored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
