namespace Zarnik;

/// <summary>Who uses an ability; an avatar that is also among an effect's targets receives the effect.</summary>
public interface IGameAbilityAvatar
{
    IAttributeContainer<GameAttributeType> AttributeAvatar { get; }
}
