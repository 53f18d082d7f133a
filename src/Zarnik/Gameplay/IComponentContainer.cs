namespace Zarnik;

/// <summary>Marks an object that owns actor components.</summary>
public interface IComponentContainer
{
}
