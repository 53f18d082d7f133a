namespace Zarnik;

/// <summary>Marks anything an ability can target.</summary>
public interface IGameAbilityTarget
{
}
