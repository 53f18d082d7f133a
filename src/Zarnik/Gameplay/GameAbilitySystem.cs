using Platform.Core;

namespace Zarnik;

/// <summary>The actor component that abilities are used with; what it keys its abilities by is the game's.</summary>
public class GameAbilitySystem : IActorComponent
{
    protected Dictionary<int, GameAbility> activatableAbilities = [];

    // Filled from content through reflection; nothing in the framework reads it.
#pragma warning disable CS0169
    [Serialized]
    IAttributeContainer<GameAttributeType>? attributeContainer;
#pragma warning restore CS0169
}
