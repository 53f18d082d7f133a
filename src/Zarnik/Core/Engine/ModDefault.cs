namespace Zarnik;

/// <summary>The mode an engine root starts with.</summary>
public class ModDefault : IMod
{
}
