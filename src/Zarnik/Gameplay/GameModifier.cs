namespace Zarnik;

/// <summary>Adds to, multiplies, divides or replaces one attribute of a container, when its conditions allow.</summary>
public class GameModifier<T>
{
    /// <summary>The container to modify; an effect sets it before each application.</summary>
    public IAttributeContainer<T>? target;
    public T targetValueType = default!;
    public GameModifierOperation modifierOperation;
    public ModifierMagnitude? modifierMagnitude;

    /// <summary>Null means no conditions; null entries are skipped.</summary>
    public List<GameModifierCondititon>? conditions;

    /// <summary>
    /// False when there is no container, magnitude or attribute, or a condition refuses; true
    /// otherwise, also for an operation it does not know, which writes nothing.
    /// </summary>
    public bool Apply()
    {
        if (target is null || modifierMagnitude is null)
            return false;
        var attribute = target.GetAttribute(targetValueType);
        if (attribute is null)
            return false;
        var magnitude = modifierMagnitude.Calculate();
        if (conditions is not null)
        {
            foreach (var condition in conditions)
            {
                if (condition is not null && !condition.Check(attribute, modifierOperation, magnitude))
                    return false;
            }
        }
        switch (modifierOperation)
        {
            case GameModifierOperation.Add: attribute.Value = magnitude + attribute.Value; break;
            case GameModifierOperation.Multipy: attribute.Value = magnitude * attribute.Value; break;
            case GameModifierOperation.Divide: attribute.Value = attribute.Value / magnitude; break;
            case GameModifierOperation.Override: attribute.Value = magnitude; break;
        }
        return true;
    }
}
