using Platform.Core;

namespace Zarnik;

/// <summary>A data asset of attribute modifiers, applied to every avatar among its targets.</summary>
public class GameEffect : DataAsset
{
    public GameAbilityInfomation? abilityInfomation;
    public List<GameModifier<GameAttributeType>> modifiers = [];
    public List<GameExecutionCalculation> executions = [];

    /// <summary>
    /// Applies each modifier, in order, to each target that is an avatar, in order. Afterwards each
    /// modifier keeps the container of the last avatar it was applied to.
    /// </summary>
    public void Apply()
    {
        var targets = abilityInfomation?.targets;
        if (modifiers is null || targets is null)
            return;
        foreach (var modifier in modifiers)
        {
            if (modifier is null)
                continue;
            foreach (var target in targets)
            {
                if (target is not IGameAbilityAvatar avatar)
                    continue;
                modifier.target = avatar.AttributeAvatar;
                modifier.Apply();
            }
        }
    }
}
