/// <summary>Marks a member that the game's export tooling leaves out; nothing in the client reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ExportIgnoreAttribute : Attribute
{
}
