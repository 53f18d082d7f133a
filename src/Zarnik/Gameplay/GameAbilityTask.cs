namespace Zarnik;

/// <summary>The base of ability tasks; made by <see cref="GameAbility.CreateTask{T}"/>.</summary>
public class GameAbilityTask
{
    public GameAbilityInfomation? abilityInfomation;
}
