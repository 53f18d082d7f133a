namespace Zarnik;

/// <summary>Where a modifier's magnitude comes from; asked once per application.</summary>
public abstract class ModifierMagnitude
{
    public abstract float Calculate();
}
