namespace Zarnik;

/// <summary>Marks an engine root.</summary>
public interface IEngine
{
}
