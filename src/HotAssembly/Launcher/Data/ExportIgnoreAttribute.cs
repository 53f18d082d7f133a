/// <summary>Marks a member that the game's export tooling leaves out; nothing in the client reads it.</summary>
public sealed class ExportIgnoreAttribute : Attribute
{
}
